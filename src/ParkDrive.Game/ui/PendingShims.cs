// Temporary stand-ins for pieces other helpers are building (animation, tweens, audio, ads, analytics).
// Deleted as each real piece lands; never merged to main.
using ParkDrive.Engine;

namespace ParkDrive.Engine
{
    public class Animator : Behaviour
    {
        public readonly Dictionary<string, bool> Bools = new();
        public string State = ""; public float Time01; public int StateLayer;
        public void Play(string state, int layer = 0, float normalizedTime = 0f) { State = state; StateLayer = layer; Time01 = normalizedTime; }
        public void PlayAtEnd(string state, int layer = 0) => Play(state, layer, 1f);
        public void PlayAtStart(string state, int layer = 0) => Play(state, layer, 0f);
        public void SetBool(string name, bool v) => Bools[name] = v;
        public bool GetBool(string name) => Bools.TryGetValue(name, out var v) && v;
        public void Update(float dt) { }
    }
    public class ClipAnimation : Behaviour
    {
        public void PlayFromStart() { }
        public void Stop() { }
        public void MoveToNormalizedTime(float t) { }
    }
    public enum Ease { Linear, OutQuad, OutBack, InOutQuad }
    public class Tween
    {
        public bool IsActive = true;
        public Tween OnComplete(Action a) => this;
        public Tween SetDelay(float d) => this;
        public Tween SetEase(Ease e) => this;
        public void Kill() { IsActive = false; }
    }
    public class Sequence : Tween
    {
        public Sequence Append(Tween t) => this;
        public Sequence AppendCallback(Action a) => this;
        public new Sequence OnComplete(Action a) => this;
    }
    public static class Tweens
    {
        public static Sequence Sequence() => new();
        public static Tween DOFade(this CanvasGroup g, float to, float d) => new();
        public static Tween DOFade(this Graphic g, float to, float d) => new();
        public static Tween DOFillAmount(this Image g, float to, float d) => new();
        public static Tween DOMove(this Transform t, Vector3 to, float d) => new();
    }
    public static class AudioListener { public static float Volume { get; set; } = 1f; }
}

namespace GGame
{
    public enum AdPlacement { Banner = 0, Interstitial = 1, SkipReward = 2, Revive = 3, Coin = 4, CarSkin = 5, ShopVideo = 6 }
    public class AdBase { }
    public delegate void AdCallback(bool isReqSucc, bool isRewarded, AdBase? ad);
    public static class Ads
    {
        public static int LastRewardVideoLevel;
        public static bool CanPlayInterstitial(int level) => false;
        public static void ShowInterstitial(AdCallback cb) { }
        public static void PlayedInterstitialAds(int level) { }
        public static void ShowRewardedVideo(AdCallback cb, AdPlacement p) { }
        public static bool IsRewardedVideoReady(AdPlacement p) => false;
    }
    public static class GAWrapper
    {
        public static bool InterstitialBeforeResult;
        public static void DE_Shop() { } public static void PE_ClickShop(int l) { }
        public static void PE_ResetClick(int l) { } public static void PE_CompleteReplaypageTimes(int l) { }
        public static void PE_VideoReviveClick(bool b, int l) { } public static void PE_VideoRevive(int l) { } public static void RE_VideRevive() { }
        public static void PE_FailPageInterstitialOnClickRestart(int l) { } public static void PE_SuccessPageInterstitialOnClickNext(int l) { }
        public static void PE_SkipClick(int l) { } public static void PE_GoldClick(int l) { }
        public static void DE_Sound() { } public static void DE_Vibrate() { }
        public static void Guide1_Straight() { } public static void Guide2_Right() { } public static void Guide3_Left() { }
        public static void Guide4_Shift() { } public static void Guide5_Revers() { }
    }
    public static class AudioManager
    {
        public static void PlayButtonSound() { }
        public static void PlaySound(string name, float volume) { }
    }
    public class SkinReward : Behaviour { }
}
