using Cidade.Platform.Storage;

namespace Cidade.Platform.Tests.Storage;

/// <summary>Keeps every line the store logs, by level.</summary>
internal sealed class RecordingStoreLog : IStoreLog
{
    public List<string> Infos { get; } = [];
    public List<string> Warnings { get; } = [];
    public List<string> Errors { get; } = [];

    public int Count => Infos.Count + Warnings.Count + Errors.Count;

    public void Info(string text) => Infos.Add(text);
    public void Warning(string text) => Warnings.Add(text);
    public void Error(string text) => Errors.Add(text);
}

/// <summary>A fresh directory under the system temp directory, removed on dispose.</summary>
internal sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cidade-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string StoreFile => System.IO.Path.Combine(Path, KeyValueStore.FileName);

    /// <summary>Names of the entries in the directory that hold the given text.</summary>
    public string[] Named(string part) =>
        Directory.EnumerateFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Where(n => n!.Contains(part)).Order().ToArray()!;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // Left in temp; not worth failing a test over.
        }
    }
}
