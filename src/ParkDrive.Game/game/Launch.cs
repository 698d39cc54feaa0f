using System.Collections;
using ParkDrive.Engine;

namespace GGame.Play;

/// <summary>The boot object: waits a moment behind the splash, loads "Main" in place of everything, then removes itself.</summary>
public sealed class Launch : PersistentBehaviour<Launch>
{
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
        if (Instance == this) ReleaseInstance();
        Destroy(GameObject);
    }
}
