using System.Diagnostics;
using ParkDrive.Engine;
using Raylib_cs;
using GGame.Editor;
using GGame.Play;
using GGame.UI;

namespace ParkDrive.Desktop;

sealed unsafe partial class WindowApp
{
    Process? m_editorProcess;
    readonly Queue<string> m_drops = new();
    System.Threading.Tasks.Task? m_importing;

    /// <summary>My levels in the window: EDIT and NEW LEVEL open the editor beside the game, a dropped file is imported.</summary>
    void HookMyLevels(EngineWorld world) => LevelEditing.Provide(world, OpenEditorProcess);

    /// <summary>
    /// The editor runs as a program of its own on the level file, with a scratch data folder (this game holds the
    /// profile); what it saves lands in the levels folder, which the page follows.
    /// </summary>
    void OpenEditorProcess(string levelPath)
    {
        if (m_editorProcess is { HasExited: false })
        {
            ShowToast("The level editor is already open");
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), "pd-edit-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            Directory.CreateDirectory(dir);
            Directory.CreateDirectory(Path.GetDirectoryName(levelPath)!);
            string exe = Environment.ProcessPath ?? "dotnet";
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
                psi.ArgumentList.Add(typeof(WindowApp).Assembly.Location);
            foreach (string a in new[] { "--edit", levelPath, "--data-dir", dir }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi) ?? throw new IOException("the editor did not start");
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) =>
            {
                try { Directory.Delete(dir, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            };
            m_editorProcess = p;
            Log.Info($"my levels: editing {levelPath} (process {p.Id})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            Log.Warning($"my levels: the editor could not be opened: {e.Message}");
            ShowToast("The level editor could not be opened");
        }
    }

    /// <summary>Files dropped on the window are imported one after another, off the frame (a check re-drives the level).</summary>
    void HandleDroppedFiles(EngineWorld world)
    {
        if (Raylib.IsFileDropped())
        {
            var list = Raylib.LoadDroppedFiles();
            for (uint i = 0; i < list.Count; i++)
                if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { Length: > 0 } path) m_drops.Enqueue(path);
            Raylib.UnloadDroppedFiles(list);
        }
        if (m_drops.Count == 0 || m_importing is { IsCompleted: false }) return;
        string file = m_drops.Dequeue();
        string name = Path.GetFileName(file);
        ShowToast($"Checking {name}...");
        var store = new PlayerLevels(world.DataDir);
        m_importing = System.Threading.Tasks.Task.Run(() =>
        {
            LevelFileResult r;
            try { r = store.Import(file); }
            catch (Exception e)
            {
                // A check that breaks refuses the file; it never takes the game down.
                Log.Error($"my levels: importing {name} failed: {e}");
                r = new LevelFileResult(false, "it could not be checked (see the log)");
            }
            world.Post(() => Imported(world, name, r));
        });
    }

    void Imported(EngineWorld world, string name, LevelFileResult r)
    {
        ShowToast(r.Ok ? r.Message : $"{name} not imported: {r.Message}");
        var page = MyLevelsScreen.Instance;
        if (page is not null && page) page.Imported(r);
        else if (r.Ok && GamePlay.Instance is { GameState: GameState.Hall } && GGame.UI.UIManager.Instance is { } ui) MyLevelsScreen.Open(ui.Top).Imported(r);
    }
}
