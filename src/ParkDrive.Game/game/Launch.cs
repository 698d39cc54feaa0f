using System.Collections;
using ParkDrive.Engine;

namespace GGame;

/// <summary>The boot object: waits a moment behind the splash, loads "Main" in place of everything, then removes itself.</summary>
public sealed class Launch : Behaviour
{
    public static Launch? Instance;

    protected override void Awake()
    {
        if (Instance && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        DontDestroyOnLoad(GameObject);
        Instance = this;
    }

    protected override void Start()
    {
        if (Instance != this) return;
        StartCoroutine(BootCo());
    }

    IEnumerator BootCo()
    {
        yield return new WaitForSeconds(0.5f);
        yield return null;
        yield return null;
        SceneManager.LoadScene(GamePlay.MainSceneName, LoadSceneMode.Single);
        yield return null;
        yield return null;
        yield return new WaitForSeconds(0.5f);
        Close();
    }

    public void Close()
    {
        if (Instance == this) Instance = null;
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
