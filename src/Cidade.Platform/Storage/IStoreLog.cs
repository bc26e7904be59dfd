namespace Cidade.Platform.Storage;

/// <summary>
/// Where the key-value store reports what went wrong (a damaged file moved aside, a wrong-type
/// read, a failed write). The executable adapts the engine's log to it.
/// </summary>
public interface IStoreLog
{
    void Info(string text);
    void Warning(string text);
    void Error(string text);
}
