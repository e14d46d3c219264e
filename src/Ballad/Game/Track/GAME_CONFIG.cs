using System.Globalization;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;

using Ballad.Game;

namespace Ballad.Game.Track;

/// <summary>
/// One stage style. Every numeric property is an (easy, hard) pair blended by the player's
/// progress through the song.
/// </summary>
public sealed class GAME_CONFIG
{
    public GAME_STAGE type;
    public int requiredStars;
    public int requiredStarsMoving;
    public int[] length;
    public float[] distanceHorizontal;
    public float[] blockSize;
    public int[] probabilityMoving;
    public float[] movingSpeed = [2f, 5f];

    /// <summary>The ambient game's list, as <see cref="CreateConfig(Kernel)"/> built it; empty until then.</summary>
    public static List<GAME_CONFIG> config => built.Value.List;

    sealed class Built
    {
        public List<GAME_CONFIG> List = [];
    }

    static readonly GameLocal<Built> built = new(() => new Built());

    public GAME_CONFIG(GAME_STAGE type, int requiredStars, int requiredStarsMoving, int[] length, float[] blockSize, float[] distanceHorizontal, int[] probabilityMoving)
    {
        this.type = type;
        this.requiredStars = requiredStars;
        this.requiredStarsMoving = requiredStarsMoving;
        this.length = length;
        this.blockSize = blockSize;
        this.distanceHorizontal = distanceHorizontal;
        this.probabilityMoving = probabilityMoving;
    }

    public int GetLength(Kernel? kernel) => (int)Blend(kernel, length[0], length[1]);

    public int GetProbabilityMoving(Kernel? kernel) => (int)Blend(kernel, probabilityMoving[0], probabilityMoving[1]);

    public float GetDistanceHorizontal(Kernel? kernel) => Blend(kernel, distanceHorizontal[0], distanceHorizontal[1]);

    public float GetBlockSize(Kernel? kernel) => Blend(kernel, blockSize[0], blockSize[1]);

    public float GetMovingSpeed(Kernel? kernel) => Blend(kernel, movingSpeed[0], movingSpeed[1]);

    static float Blend(Kernel? kernel, float easy, float hard) => easy + (hard - easy) * Difficulty(kernel);

    static readonly AnimationCurve identity = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>The blend factor d of the pairs right now in that game: the settings' curve at the level panel's progress.</summary>
    public static float Difficulty(Kernel? kernel) =>
        (kernel?.Instances.Get<Configuration>()?.difficultyCurve ?? identity).Evaluate(IRunScreens.Of(kernel).destinationProgress);

    /// <summary>The styles used when the tuned list yields nothing.</summary>
    public static List<GAME_CONFIG> BuiltIn() =>
    [
        new(GAME_STAGE.Normal, 0, 0, [4, 7], [1f, 1f], [5f, 12f], [0, 70]),
        new(GAME_STAGE.Stretch, 0, 0, [4, 7], [1f, 1f], [8f, 16f], [0, 0]),
        new(GAME_STAGE.NonStop, 0, 0, [4, 7], [1f, 1f], [8f, 16f], [0, 70]),
        new(GAME_STAGE.Aiming, 0, 0, [4, 7], [0.8f, 0.5f], [8f, 16f], [0, 70]),
        new(GAME_STAGE.Relax, 0, 0, [3, 6], [3f, 3f], [0f, 0f], [0, 0]),
        new(GAME_STAGE.Switching, 0, 0, [2, 8], [1f, 1f], [8f, 18f], [0, 70]),
    ];

    /// <summary>The styles of this game scene: the tuned list (or the built-in one), narrowed; kept as that game's list.</summary>
    public static List<GAME_CONFIG> CreateConfig(Kernel kernel) =>
        built.For(kernel).List = Offered(RemoteCfg.Of(kernel).Phases_Nolevel, kernel.Instances.Get<CoreData>()?.progress.GetBestStars(PrefKeys.Total) ?? 0);

    /// <summary>The styles a player with that many stars is offered from a tuned list, kept as the ambient game's list.</summary>
    public static List<GAME_CONFIG> CreateConfig(string phases, int bestStarsTotal) => built.Value.List = Offered(phases, bestStarsTotal);

    static List<GAME_CONFIG> Offered(string phases, int bestStarsTotal)
    {
        var list = GAME_CONFIG_RAW.FromJson(phases);
        if (list.Count == 0)
        {
            list = BuiltIn();
        }
        return list.Where(c => IsOffered(c, bestStarsTotal)).ToList();
    }

    static bool IsOffered(GAME_CONFIG c, int stars) =>
        c.type is not (GAME_STAGE.NonStop or GAME_STAGE.Relax or GAME_STAGE.Switching) && c.requiredStars <= stars;
}

/// <summary>The JSON form of one stage style: pairs as "easy,hard" texts.</summary>
public struct GAME_CONFIG_RAW
{
    public string? type;
    public int requiredStars;
    public int requiredStarsMoving;
    public string? length;
    public string? blockSize;
    public string? distanceHorizontal;
    public string? probabilityMoving;

    /// <summary>Styles read in order; the first bad entry ends the list (logged). An empty text is no tuned list.</summary>
    public static List<GAME_CONFIG> FromJson(string? text)
    {
        var list = new List<GAME_CONFIG>();
        // Empty is the shipped default (the built-in table follows), not a fault.
        if (string.IsNullOrWhiteSpace(text))
        {
            return list;
        }
        try
        {
            foreach (var raw in TContainer<GAME_CONFIG_RAW>.DecodeEach(text))
            {
                list.Add(raw.ToConfig());
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Log.Error("ex: " + e.Message);
        }
        return list;
    }

    public static string ToJson(List<GAME_CONFIG> list) =>
        TContainer<GAME_CONFIG_RAW>.JsonEncode(list.Select(FromConfig).ToList());

    public static GAME_CONFIG_RAW FromConfig(GAME_CONFIG c) => new()
    {
        type = c.type.ToString(),
        requiredStars = c.requiredStars,
        requiredStarsMoving = c.requiredStarsMoving,
        length = Join(c.length),
        blockSize = Join(c.blockSize),
        distanceHorizontal = Join(c.distanceHorizontal),
        probabilityMoving = Join(c.probabilityMoving),
    };

    public readonly GAME_CONFIG ToConfig() => new(
        ParseStage(type),
        requiredStars,
        requiredStarsMoving,
        Pair(length, s => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture), nameof(length)),
        Pair(blockSize, ParseFloat, nameof(blockSize)),
        Pair(distanceHorizontal, ParseFloat, nameof(distanceHorizontal)),
        Pair(probabilityMoving, s => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture), nameof(probabilityMoving)));

    static GAME_STAGE ParseStage(string? name)
    {
        // Names only: a bare number is not a member name.
        if (name is null || !Enum.GetNames<GAME_STAGE>().Contains(name))
        {
            throw new FormatException($"'{name}' is not a stage kind");
        }
        return Enum.Parse<GAME_STAGE>(name);
    }

    static float ParseFloat(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Pieces split at ","; a single piece stands for both ends so the getters always have two.
    /// </summary>
    static T[] Pair<T>(string? text, Func<string, T> parse, string field)
    {
        if (text is null)
        {
            throw new FormatException($"{field} is missing");
        }
        var pieces = text.Split(',').Select(parse).ToArray();
        return pieces.Length == 1 ? [pieces[0], pieces[0]] : pieces;
    }

    static string Join(int[] values) => string.Join(",", values.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    static string Join(float[] values) => string.Join(",", values.Select(v => v.ToString(CultureInfo.InvariantCulture)));
}
