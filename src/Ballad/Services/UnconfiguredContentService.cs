using Ballad.Core.Progress;

namespace Ballad.Services;

/// <summary>The content service when none is configured (headless runs): its start reports that.</summary>
public sealed class UnconfiguredContentService : IContentService
{
    public void Initialize(Action<string> onFail, Action<string> onSuccess) => onFail("no content service configured");
}
