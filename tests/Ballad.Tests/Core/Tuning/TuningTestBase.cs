using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Platform;

namespace Ballad.Tests.Core.Tuning;

/// <summary>Every tuning test starts from the compiled-in record, no live instance and a fresh kernel.</summary>
public abstract class TuningTestBase : IDisposable
{
    protected readonly InMemoryPreferenceStore store = new();
    protected readonly Kernel kernel;

    protected TuningTestBase()
    {
        RemoteCfg.ResetToDefaults();
        kernel = new Kernel(store);
    }

    /// <summary>Puts the component on its own object of the current scene, as the first scene does.</summary>
    protected RemoteCfg Attach(RemoteCfg cfg) =>
        kernel.Scenes.ActiveScene.CreateObject("RemoteCfg").AddComponent(cfg);

    /// <summary>Runs frames until the condition holds; the limit only guards against a hung test.</summary>
    protected async Task StepUntil(Func<bool> condition, bool step = true, int limitMs = 15000)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(limitMs);
        while (true)
        {
            if (step)
            {
                kernel.Step(1f / 60f);
            }
            if (condition())
            {
                return;
            }
            Assert.True(DateTime.UtcNow < deadline, "condition not reached");
            await Task.Delay(5);
        }
    }

    /// <summary>Waits without running a frame, so nothing queued for the main thread runs.</summary>
    protected Task WaitUntil(Func<bool> condition) => StepUntil(condition, step: false);

    public void Dispose()
    {
        kernel.Dispose();
        RemoteCfg.ResetToDefaults();
        GC.SuppressFinalize(this);
    }
}
