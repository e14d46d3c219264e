using System.Collections;
using System.Numerics;
using Ballad.Engine;
using Ballad.Engine.Looks;

namespace Ballad.Effects;

/// <summary>A ring that swells and fades from its centre, then rests a second, for ever.</summary>
public sealed class BumpEffect : Component
{
    public const float StartScale = 0.035f;
    public const float EndScale = 0.35f;
    public const float GrowTime = 0.5f;
    public const float Rest = 1f;
    public const float StartAlpha = 80f / 255f;

    public MeshLook? meshRenderer;
    public Material? material;
    public ParticleLook? roundEffect;

    /// <summary>The pulse's scale, from the start to the end scale.</summary>
    public float scale = StartScale;

    protected override void Awake()
    {
        meshRenderer ??= GetComponent<MeshLook>();
        material ??= meshRenderer is { materials.Length: > 1 } m ? m.materials[1] : meshRenderer?.materials.FirstOrDefault();
    }

    protected override void Start() => StartCoroutine(Pulse());

    IEnumerator Pulse()
    {
        while (true)
        {
            roundEffect?.Play();
            meshRenderer?.GameObject.SetActive(true);
            SetAlpha(StartAlpha);
            var step = (Time.DeltaTime > 0f ? Time.DeltaTime : 1f / 60f) / GrowTime;
            for (var t = 0f; t < 1f; t += step)
            {
                scale = Mathf.Lerp(StartScale, EndScale, t);
                // Rides on the combo ring (whose own scale is the start scale): grows from its size.
                Transform.LocalScale = new Vector3(scale / StartScale);
                SetAlpha(Mathf.Lerp(StartAlpha, 0f, t));
                yield return null;
            }
            SetAlpha(0f);
            if (meshRenderer is not null && meshRenderer.GameObject != GameObject)
            {
                meshRenderer.GameObject.SetActive(false);
            }
            yield return new WaitForSeconds(Rest);
        }
    }

    void SetAlpha(float a)
    {
        if (material is not null)
        {
            material.SetColor(AttributeString._TintColor, material.GetColor(AttributeString._TintColor).WithAlpha(a));
        }
    }
}
