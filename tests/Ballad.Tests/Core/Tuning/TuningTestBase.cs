using Ballad.Core;

namespace Ballad.Tests.Core.Tuning;

/// <summary>Every tuning test starts from the compiled-in record and no live instance.</summary>
public abstract class TuningTestBase : IDisposable
{
    protected TuningTestBase()
    {
        RemoteCfg.instance = null;
        RemoteCfg.ResetToDefaults();
    }

    public void Dispose()
    {
        RemoteCfg.instance = null;
        RemoteCfg.ResetToDefaults();
        GC.SuppressFinalize(this);
    }
}
