using System.Collections;
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.UI;
using GGame.Analytics;
using GGame.Play;
using GGame.UI.Kit;

namespace GGame.UI;

public enum GuideType { Start = 0, Turn = 1 }

/// <summary>
/// Hints over the driving controls, the two switches the game obeys (<see cref="CanMove"/>,
/// <see cref="StopCarByGuide"/>) and the scripted first-level guide.
/// </summary>
public class GuideScreen : UISingletonScreen<GuideScreen>
{
    public Animator GuideWheel = null!;
    public GameObject GearGuide = null!;
    public List<GameObject> FirstGuides = new();
    public GameObject? StopGuide;
    public BoolAttrValue FirstGuide = new("FirstGuide", true);
    public bool HasStopGuide;
    public bool StopCarByGuide;
    public Animator Guide1Tick = null!;
    public RectTransform Gear = null!;
    GuideType m_guideType = GuideType.Start;
    Vector2 m_gearPos;
    public float StepDura = 3f;
    public GameObject GearGuideMask = null!;
    public bool CanMove = true;

    /// <summary>The first-level lesson holds the car still; it moves only while the current step is being done.</summary>
    public bool HoldCar;
    /// <summary>While above 0, a wheel turned either way turns the car on a circle of this radius, m (the lesson's turns).</summary>
    public float GuideTurnRadius;
    /// <summary>Radius of the lesson's turns whatever the finger's angle or the car, so every player's turn is the same.</summary>
    public float TurnRadius = 10.5f;
    /// <summary>How far the lesson's right turn swings the car, degrees; the left turn swings it back.</summary>
    public float TurnAngle = 32f;
    Func<bool>? m_moveWhile;
    float m_baseHeading;

    Coroutine? m_firstLevelGuide;

    public GuideType CurrentGuideType => m_guideType;
    public bool IsFirstLevelGuideRunning => m_firstLevelGuide is not null && !m_firstLevelGuide.IsDone;

    protected override void Awake()
    {
        base.Awake();
        // A copy made from a template must not share the template's value object.
        FirstGuide = new BoolAttrValue("FirstGuide", true);
        FirstGuide.Init();
    }

    protected override void Start() => m_gearPos = Gear.AnchoredPosition;

    protected override void Update()
    {
        // The sequence belongs to one attempt: once that attempt is won, lost or left, it must not go on.
        if (m_firstLevelGuide is null) return;
        if (m_firstLevelGuide.IsDone) { m_firstLevelGuide = null; return; }
        HoldCar = m_moveWhile is null || !m_moveWhile();
        var play = GamePlay.Instance;
        if (play is null || play.GameState != GameState.Gaming) OnGameFinish();
    }

    // Hidden with the in-game screen: the attempt is over, so its guide is too.
    protected override void OnDisable() => OnGameFinish();

    public void HideWheelGuide(GuideType type)
    {
        // The lesson's hints stay until their step is done: a hint gone mid-step leaves the player guessing.
        if (type != m_guideType || IsFirstLevelGuideRunning) return;
        GuideWheel.GameObject.SetActive(false);
        if (type == GuideType.Start && FirstGuide.Value)
        {
            FirstGuide.Value = false;
            HideFirstGuides();
        }
    }

    public void HideGearGuide() => GearGuide.SetActive(false);

    public void OnRelease()
    {
        if (!HasStopGuide) return;
        StopCarByGuide = false;
        StopGuide?.SetActive(false);
    }

    /// <summary>Stops the first-level guide and undoes its locks on this overlay.</summary>
    public void OnGameFinish()
    {
        if (m_firstLevelGuide is null) return;
        StopCoroutine(m_firstLevelGuide);
        m_firstLevelGuide = null;
        EndLessonLocks();
        // A guide stopped in its gear step would otherwise leave the wheel unusable for good.
        CanMove = true;
        GearGuideMask.SetActive(false);
        GearGuide.SetActive(false);
        Guide1Tick.GameObject.SetActive(false);
    }

    public void ShowStartGuide()
    {
        GuideWheel.GameObject.SetActive(true);
        GuideWheel.Play("Start", 0, 0f);
        m_guideType = GuideType.Start;
    }

    public void ShowTurnGuide()
    {
        GuideWheel.GameObject.SetActive(true);
        GuideWheel.Play("Turn", 0, 0f);
        m_guideType = GuideType.Turn;
    }

    // Accepted and not shown: the gear and stop hints of those places are not used.
    public void ShowGearGuide() { }
    public void ShowStopGuide() { }

    /// <summary>
    /// The driving controls have just appeared: the hold hint shows on every level, and a new player's first
    /// level is walked through step by step.
    /// </summary>
    public void OnLevelStarted(int level)
    {
        OnGameFinish();
        Guide1Tick.GameObject.SetActive(false);
        ShowStartGuide();
        bool first = FirstGuide.Value;
        for (int i = 0; i < FirstGuides.Count; i++) FirstGuides[i].SetActive(first);
        if (level == 1 && first) m_firstLevelGuide = StartCoroutine(FirstLevelGuideCo());
    }

    /// <summary>
    /// Ends when <paramref name="condition"/> has held for more than <paramref name="dura"/> seconds in total
    /// (interruptions pause the count), or on its first true frame when <paramref name="dura"/> is negative.
    /// </summary>
    public IEnumerator WaitFor(Func<bool> condition, float dura)
    {
        float t = 0f;
        float last = Time.CurrentTime;
        while (true)
        {
            float now = Time.CurrentTime;
            if (condition())
            {
                t += now - last;
                if (dura < 0f) yield break;
            }
            last = now;
            if (dura >= 0f && t > dura) yield break;
            yield return null;
        }
    }

    /// <summary>
    /// The first level taught step by step. The car stands still between steps and moves only while the step's
    /// action is being done, and each turn lasts until the car points where the step wants it, so a player who
    /// does what each hint says ends lined up beyond the bay and backs into it: the bay itself wins the level.
    /// </summary>
    public IEnumerator FirstLevelGuideCo()
    {
        var play = GamePlay.Instance;
        if (play is null) yield break;
        m_baseHeading = CarHeading();
        HoldCar = true;
        // Here holding the wheel is what drives the car: the hint says so.
        GuideWheel.GameObject.SetActive(true);
        GuideWheel.Play("Drive", 0, 0f);

        play.CanTurn = false;
        m_moveWhile = IsHolding;
        yield return WaitFor(IsHolding, StepDura);
        m_moveWhile = null;
        Tick();
        GAWrapper.Guide1_Straight();
        FirstGuide.Value = false;
        HideFirstGuides();
        Release();
        yield return new WaitForSeconds(0.5f);

        GuideWheel.GameObject.SetActive(true);
        play.CanTurn = true;
        play.CannotTurnLeft = true;
        play.CannotTurRight = false;
        GuideWheel.Play("TurnRight", 0, 0f);
        GuideTurnRadius = TurnRadius;
        m_moveWhile = IsSteering;
        yield return WaitFor(TurnedRight, -1f);
        m_moveWhile = null;
        Tick();
        GAWrapper.Guide2_Right();
        Release();
        yield return new WaitForSeconds(0.5f);

        GuideWheel.GameObject.SetActive(true);
        play.CanTurn = true;
        play.CannotTurnLeft = false;
        play.CannotTurRight = true;
        GuideWheel.Play("TurnLeft", 0, 0f);
        m_moveWhile = IsSteering;
        yield return WaitFor(BackOnAxis, -1f);
        m_moveWhile = null;
        GuideTurnRadius = 0f;
        Tick();
        GAWrapper.Guide3_Left();
        Release();
        yield return new WaitForSeconds(0.5f);

        play.CanTurn = false;
        Gear.AnchoredPosition = m_gearPos;
        GearGuide.SetActive(true);
        GearGuideMask.SetActive(true);
        CanMove = false;
        // The hint asks for R; N or P would leave the car unable to back into the bay.
        yield return WaitFor(IsInReverse, -1f);
        play.CanSetGear = false;
        GearGuide.SetActive(false);
        Guide1Tick.GameObject.SetActive(true);
        Guide1Tick.Play("Tick", 0, 0f);
        GAWrapper.Guide4_Shift();
        Release();
        GearGuideMask.SetActive(false);
        CanMove = true;
        yield return new WaitForSeconds(0.5f);

        GuideWheel.GameObject.SetActive(true);
        GuideWheel.Play("Reverse", 0, 0f);
        m_guideType = GuideType.Start;
        m_moveWhile = IsHolding;
        // The bay ends the level the moment the car stands in it; this step only runs out if it missed.
        yield return WaitFor(IsHolding, StepDura);
        m_moveWhile = null;
        Tick();
        GAWrapper.Guide5_Revers();
        Release();
        yield return new WaitForSeconds(0.5f);
        EndLessonLocks();
    }

    /// <summary>The car's heading in degrees about the vertical (0 along +z, positive to the right).</summary>
    static float CarHeading()
    {
        var car = GamePlay.Instance?.Car;
        if (!car) return 0f;
        var f = car!.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    float HeadingFromStart() => Mathf.DeltaAngle(m_baseHeading, CarHeading());
    bool TurnedRight() => HeadingFromStart() >= TurnAngle;
    bool BackOnAxis() => HeadingFromStart() <= 0.5f;

    // The lesson's hold on the car and the gear go with it, so a player left in the level can drive on.
    void EndLessonLocks()
    {
        HoldCar = false;
        GuideTurnRadius = 0f;
        m_moveWhile = null;
        var play = GamePlay.Instance;
        if (play is not null && play.GameState == GameState.Gaming)
        {
            play.CanSetGear = true;
            play.CanTurn = true;
            play.CannotTurnLeft = play.CannotTurRight = false;
        }
    }

    static bool IsHolding() => GamePlay.Instance is { IsHolding: true };

    bool IsSteering()
    {
        var wheel = UIManager.Instance?.GameScreen.UISteeringWheel;
        return wheel is not null && MathF.Abs(wheel.input) > 0.01f;
    }

    static bool IsInReverse()
    {
        var car = GamePlay.Instance?.Car;
        return car && car!.Gear == GGame.Vehicle.Gear.R;
    }

    void Tick()
    {
        GuideWheel.GameObject.SetActive(false);
        Guide1Tick.GameObject.SetActive(true);
        Guide1Tick.Play("Tick", 0, 0f);
    }

    // As if the finger had been lifted, so each step starts from a released wheel.
    static void Release() => GamePlay.Instance?.OnFingerUp(null);

    void HideFirstGuides()
    {
        for (int i = 0; i < FirstGuides.Count; i++) FirstGuides[i].SetActive(false);
    }
}
