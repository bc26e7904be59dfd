using Cidade.Platform.Core;

namespace Cidade.Game.VehicleExtras;

/// <summary>
/// The player's saved replay clips: one file per clip in a folder of the data directory. Saving
/// writes a whole new file beside the old ones and moves it into place, so a crash never
/// leaves half a clip; loading reports each file it cannot use, skips it and carries on.
/// </summary>
public sealed class ClipLibrary
{
    public const string FolderName = "replays";

    public ClipLibrary(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>Whether this run's clips were read in already (once per engine).</summary>
    public bool Loaded { get; set; }

    /// <summary>Clips that are in the folder already (read from it or saved to it this run).</summary>
    public HashSet<VDX_Recorder.RecordedClip> Stored { get; } = new();

    /// <summary>The library of an engine (set up by the game runner), or null when clips stay in memory only.</summary>
    public static ClipLibrary? Of(Engine engine) => engine.GetService<ClipLibrary>();

    /// <summary>Writes the clip; the file's path, or null (said in the log) when it could not be written.</summary>
    public string? Save(VDX_Recorder.RecordedClip clip)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            string stem = SafeName(clip.recordName);
            string path = Path.Combine(Folder, stem + ClipFile.Extension);
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(Folder, $"{stem}-{n}{ClipFile.Extension}");
            string temp = path + ".tmp";
            File.WriteAllBytes(temp, ClipFile.ToBytes(clip));
            File.Move(temp, path, overwrite: false);
            Stored.Add(clip);
            Log.Info($"replay clip {clip.recordName} saved to {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"replay clip {clip.recordName} could not be saved in {Folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads every clip file of the folder, oldest first; a file it cannot use is named in the log and skipped.</summary>
    public List<VDX_Recorder.RecordedClip> LoadAll()
    {
        var clips = new List<VDX_Recorder.RecordedClip>();
        if (File.Exists(Folder))
        {
            Log.Warning($"replay clips: {Folder} is a file, not a folder; no saved clips loaded");
            return clips;
        }
        if (!Directory.Exists(Folder)) return clips;
        string[] entries;
        try
        {
            entries = Directory.GetFileSystemEntries(Folder, "*" + ClipFile.Extension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"replay clips in {Folder} could not be listed: {e.Message}");
            return clips;
        }
        foreach (var entry in entries.OrderBy(File.GetLastWriteTimeUtc).ThenBy(f => f, StringComparer.Ordinal))
        {
            try
            {
                if (Directory.Exists(entry))
                {
                    Log.Warning($"replay clip {entry} is a folder, not a clip file; skipped");
                    continue;
                }
                long length = new FileInfo(entry).Length;
                if (length > ClipFile.MaxFileBytes)
                {
                    Log.Warning($"replay clip {entry} is too large ({length} bytes); skipped");
                    continue;
                }
                if (ReadBounded(entry) is not { } bytes)
                {
                    Log.Warning($"replay clip {entry} is not a regular file (it reads on past {ClipFile.MaxFileBytes} bytes); skipped");
                    continue;
                }
                if (ClipFile.TryRead(bytes, out var clip, out var problem))
                {
                    clips.Add(clip!);
                    Stored.Add(clip!);
                }
                else Log.Warning($"replay clip {entry} is {problem}; skipped");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"replay clip {entry} could not be read: {e.Message}; skipped");
            }
        }
        return clips;
    }

    // At most the largest clip and one byte more: a device or a link to one says it is empty
    // and then never ends, so its stated length is not trusted.
    private static byte[]? ReadBounded(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > ClipFile.MaxFileBytes) return null;
        }
        return buffer.ToArray();
    }

    /// <summary>A file name from a clip name: letters, digits, '-' and '_' only, never empty.</summary>
    public static string SafeName(string? name)
    {
        var chars = (name ?? "").Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').Take(80).ToArray();
        var s = new string(chars).Trim('_');
        return s.Length == 0 ? "clip" : s;
    }
}
