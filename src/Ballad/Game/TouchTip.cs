using System.Collections;
using Ballad.Engine;

namespace Ballad.Game;

/// <summary>
/// A tutorial tip over the game scene: its overlay, title and text fade in over 2 s; 3 s later
/// the result screen comes up and the tip removes itself.
/// </summary>
public sealed class TouchTip : Component
{
    public const float FadeSeconds = 2f;
    public const float HoldSeconds = 3f;

    public string title = "";
    public string text = "";
    public float alpha;

    protected override void OnEnable()
    {
        alpha = 0f;
        StartCoroutine(Show());
    }

    IEnumerator Show()
    {
        for (var t = 0f; t < FadeSeconds; t += Time.DeltaTime)
        {
            alpha = t / FadeSeconds;
            yield return null;
        }
        alpha = 1f;
        yield return new WaitForSeconds(HoldSeconds);
        RunFlow.Of(Kernel)?.EndRun();
        GameObject.Destroy();
    }
}
