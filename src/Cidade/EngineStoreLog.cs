using Cidade.Platform.Core;
using Cidade.Platform.Storage;

namespace Cidade;

/// <summary>Routes the store's messages into the engine log.</summary>
internal sealed class EngineStoreLog(LogBook log) : IStoreLog
{
    public void Info(string text) => log.Info(text);
    public void Warning(string text) => log.Warning(text);
    public void Error(string text) => log.Error(text);
}
