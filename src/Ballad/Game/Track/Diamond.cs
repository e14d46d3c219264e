/*
 * Runs what the ball meets on the track besides tiles: pickups that pay out on touch, and text
 * lines that slide apart and vanish. A touched pickup credits the run through GameController,
 * plays its sound through IRunScreens, then swaps its model for a burst. An ordinary pickup is
 * deactivated a second later, while a boost-road one stays active with its model off until Show is
 * called. A text line only flags the ball's touch; its exit animation starts when Hide is called,
 * and it ends at its starting layout so that it can be enabled again.
 */
using System.Collections;
using Ballad.Engine;
using Ballad.Engine.Looks;
using Ballad.Game;

namespace Ballad.Game.Track;

/// <summary>A pickup on a tile or on the boost road: a diamond, or a star when tagged "Star".</summary>
public sealed class Diamond : Component, IPickup
{
    public GameObject? model;
    public GameObject? highlight;
    public ParticleLook? effect;
    public bool isBoostDiamond;
    bool worthTwo;
    /// <summary>
    /// NaN means the model's base size has not been read yet.
    /// </summary>
    float modelSize = float.NaN;

    /// <summary>The gems' own hue; one worth two is gold and a size larger; a star is gold too.</summary>
    public static Color GemColor => new(0.35f, 0.9f, 1f);
    public static Color DoubleColor => new(1f, 0.78f, 0.2f);
    public static Color StarColor => new(1f, 0.86f, 0.25f);
    public static Color GlowColor => new(150f / 255f, 230f / 255f, 1f, 0.5f);
    public const float DoubleScale = 1.3f;

    /// <summary>Worth two diamonds when taken.</summary>
    public bool x2
    {
        get => worthTwo;
        set
        {
            worthTwo = value;
            ApplyLook();
        }
    }

    /// <summary>Colours the model and its glow for what the pickup is (made once; again when its worth changes).</summary>
    public void ApplyLook()
    {
        if (model?.GetComponent<MeshLook>() is { } look)
        {
            // The base size is read once, before any scaling, so repeated calls don't compound.
            // With a base of 1, worth two gives 1.3 and switching back gives 1; rereading the
            // scaled size would give 1.69 on the next call.
            if (float.IsNaN(modelSize))
            {
                modelSize = look.size.X;
            }
            var star = look.shape == ShapeKind.Star;
            var color = star ? StarColor : worthTwo ? DoubleColor : GemColor;
            foreach (var m in look.materials)
            {
                // Only the hue changes; each material keeps its own alpha.
                m.color = color with { a = m.color.a };
            }
            look.size = new System.Numerics.Vector3(!star && worthTwo ? modelSize * DoubleScale : modelSize);
        }
        if (highlight?.GetComponent<SpriteLook>() is { } glow)
        {
            glow.color = GlowColor;
        }
    }

    public bool IsShown => GameObject.ActiveSelf && (model?.ActiveSelf ?? true);

    public void Show()
    {
        // Cancels a pending HideLater, which would otherwise switch the pickup off again within a
        // second of being shown.
        StopAllCoroutines();
        model?.SetActive(true);
        highlight?.SetActive(true);
        GameObject.SetActive(true);
    }

    public void Hide()
    {
        // A boost pickup can sit on the road piece itself, so only its visuals go off;
        // deactivating the object would take the road piece with it.
        if (isBoostDiamond)
        {
            model?.SetActive(false);
            highlight?.SetActive(false);
            return;
        }
        GameObject.SetActive(false);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (Tag == "Star")
        {
            StarEat();
        }
        else if (other.GameObject.Name == "Ball" && (model?.ActiveSelf ?? true))
        {
            // The model check stops a second payout while the object is still active after its
            // burst.
            Eat();
        }
    }

    public void Eat()
    {
        var n = x2 ? 2 : 1;
        IRunScreens.Of(Kernel).CollectDiamonds(n);
        if (Instance<GameController>() is { } c)
        {
            c.diamond += n;
        }
        IRunScreens.Of(Kernel).PlayDiamond();
        Burst();
    }

    public void StarEat()
    {
        // A star under a tile is credited by that tile's spawn index; one without a tile parent
        // just raises the star count.
        var tile = Transform.Parent?.GameObject.GetComponent<Block>();
        if (tile is null)
        {
            Instance<GameController>()?.IncreaseStar();
        }
        else
        {
            Instance<GameController>()?.CollectStar(tile.spawnIndex);
        }
        IRunScreens.Of(Kernel).PlayCheckPoint();
        Burst();
    }

    void Burst()
    {
        model?.SetActive(false);
        highlight?.SetActive(false);
        effect?.Play();
        // The second's delay keeps an effect placed under this object from being cut off.
        if (!isBoostDiamond && GameObject.ActiveInHierarchy)
        {
            StartCoroutine(HideLater());
        }
    }

    IEnumerator HideLater()
    {
        yield return new WaitForSeconds(1f);
        Hide();
    }
}

/// <summary>A text with a line across the track ("ENDLESS_MODE", "NEW_HIGHSCORE").</summary>
public sealed class LineBreak : Component
{
    public const float HideSeconds = 0.5f;
    public const float HideSpeed = 100f;

    public GameObject? textObj;
    public TextLook? textmesh;
    public GameObject? lineObj;
    public System.Numerics.Vector3 originalText;
    public System.Numerics.Vector3 originalline;
    public bool isHiding;

    protected override void Awake()
    {
        textObj ??= Transform.Find("Text")?.GameObject;
        lineObj ??= Transform.Find("Line")?.GameObject;
        textmesh ??= textObj?.GetComponent<TextLook>();
        // The rest positions that HideRoutine puts back after the slide.
        originalText = textObj?.Transform.LocalPosition ?? default;
        originalline = lineObj?.Transform.LocalPosition ?? default;
    }

    protected override void OnEnable()
    {
        isHiding = false;
        textObj?.SetActive(true);
        lineObj?.SetActive(true);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Name == "Ball")
        {
            isHiding = true;
        }
    }

    public void SetText(string str)
    {
        if (textmesh is not null)
        {
            textmesh.text = str;
        }
    }

    public string Text => textmesh?.text ?? "";

    public void Hide()
    {
        if (GameObject.ActiveInHierarchy)
        {
            StartCoroutine(HideRoutine());
        }
    }

    IEnumerator HideRoutine()
    {
        var t = 0f;
        while (t < HideSeconds)
        {
            // At 100 units a second for 0.5 seconds, text and line each travel about 50 units, in
            // opposite directions.
            var step = Time.DeltaTime * HideSpeed;
            if (textObj is not null)
            {
                textObj.Transform.LocalPosition -= new System.Numerics.Vector3(step, 0f, 0f);
            }
            if (lineObj is not null)
            {
                lineObj.Transform.LocalPosition += new System.Numerics.Vector3(step, 0f, 0f);
            }
            t += Time.DeltaTime;
            yield return null;
        }
        if (textObj is not null)
        {
            // OnEnable doesn't reset positions, so they are restored here before the object goes
            // inactive.
            textObj.Transform.LocalPosition = originalText;
        }
        if (lineObj is not null)
        {
            lineObj.Transform.LocalPosition = originalline;
        }
        GameObject.SetActive(false);
    }
}
