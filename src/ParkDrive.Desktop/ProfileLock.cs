using System.Globalization;
using ParkDrive.Engine;

namespace ParkDrive.Desktop;

/// <summary>
/// One game per profile: a running game holds <c>&lt;data dir&gt;/parkdrive.lock</c> open for itself alone, so a
/// second start on the same data dir stops before it writes anything (two games saving into one profile lose
/// progress). The operating system lets go of the file with the process, so a game that crashed or was killed
/// leaves no lock, only its process id in <c>parkdrive.pid</c>: the next start takes the profile over with a note.
/// The id lives in a file of its own because the held file cannot be read by anyone else. The lock file is never
/// deleted (a new file under the same name would be a second, unrelated lock).
/// </summary>
public sealed class ProfileLock : IDisposable
{
    public const string FileName = "parkdrive.lock", PidFileName = "parkdrive.pid";

    FileStream? m_file;
    readonly string m_pidPath;

    ProfileLock(FileStream file, string pidPath) { m_file = file; m_pidPath = pidPath; }

    public enum Outcome { Acquired, InUse, Unavailable }

    /// <summary>
    /// Takes the profile in <paramref name="dataDir"/>. <see cref="Outcome.InUse"/>: another live game holds it
    /// (<paramref name="holder"/> is its process id, 0 when it has not written one yet). <see cref="Outcome.Unavailable"/>:
    /// the lock file could not be made at all (<paramref name="problem"/> says why); the caller decides.
    /// A lock left by a process that is gone is taken over and reported in <paramref name="tookOverFrom"/>.
    /// </summary>
    public static Outcome TryAcquire(string dataDir, out ProfileLock? profileLock, out int holder, out int tookOverFrom, out string? problem)
    {
        profileLock = null;
        holder = 0;
        tookOverFrom = 0;
        problem = null;
        string pidPath = Path.Combine(dataDir, PidFileName);
        FileStream fs;
        try
        {
            Directory.CreateDirectory(dataDir);
            fs = new FileStream(Path.Combine(dataDir, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException e) { problem = e.Message; return Outcome.Unavailable; }
        catch (IOException) when (File.Exists(Path.Combine(dataDir, FileName)))
        {
            // The file is there and someone else has it open for themselves: a running game.
            holder = ReadPid(pidPath);
            return Outcome.InUse;
        }
        catch (IOException e) { problem = e.Message; return Outcome.Unavailable; }
        try
        {
            int previous = ReadPid(pidPath);
            if (previous != 0 && previous != Environment.ProcessId) tookOverFrom = previous;
            File.WriteAllText(pidPath, Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lock holds without the id; a second game would only be told "another process".
            Log.Warning($"The profile's process id could not be written to {pidPath}: {e.Message}");
        }
        profileLock = new ProfileLock(fs, pidPath);
        return Outcome.Acquired;
    }

    static int ReadPid(string path)
    {
        try
        {
            if (!File.Exists(path)) return 0;
            string text = File.ReadAllText(path).Trim();
            return text.Length <= 12 && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? pid : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>
    /// Takes the profile for this run, or says why not: null when the game may go on, else the exit code to stop
    /// with (the one-line reason is already printed).
    /// </summary>
    public static int? Enter(string dataDir, out ProfileLock? profileLock)
    {
        switch (TryAcquire(dataDir, out profileLock, out int holder, out int tookOver, out string? problem))
        {
            case Outcome.InUse:
                string who = holder > 0 ? $"process {holder}" : "another process";
                Console.Error.WriteLine($"ParkDrive: the profile in {Path.GetFullPath(dataDir)} is in use by {who} (a running ParkDrive); close that game first or start with another --data-dir.");
                return Program.ExitUsage;
            case Outcome.Unavailable:
                // A profile that cannot be written fails on its own terms later; the lock is no reason to refuse it.
                Log.Warning($"The profile lock in {dataDir} could not be taken ({problem}); another game on the same data dir would not be stopped.");
                return null;
            default:
                if (tookOver != 0)
                {
                    Log.OpenFile(dataDir);
                    Log.Warning($"The profile lock in {dataDir} was left by process {tookOver}, which is no longer running (it crashed or was killed); taken over.");
                }
                return null;
        }
    }

    /// <summary>Gives the profile up: a clean exit leaves no process id behind.</summary>
    public void Dispose()
    {
        var fs = m_file;
        m_file = null;
        if (fs is null) return;
        try { File.Delete(m_pidPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        fs.Dispose();
    }
}
