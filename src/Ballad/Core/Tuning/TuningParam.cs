/*
 * Pairs a name with getter and setter delegates for a value of one of four types, so that mixed
 * values can be handled through one class. The constructor is private, so entries come from the
 * four static factories, each of which fills just the delegate pair matching its kind. The typed
 * properties leave it to the caller to respect Kind, while Value and TextForm switch on it
 * themselves. No value is stored here: reads and writes go straight through the delegates.
 */
using System.Globalization;

using Ballad.Core.Progress;

namespace Ballad.Core.Tuning;

/// <summary>
/// A new kind needs a factory and its own case in each switch of TuningParam, because their last
/// arm treats whatever is left as Bool.
/// </summary>
public enum TuningKind
{
    Text,
    Float,
    Int,
    Bool,
}

/// <summary>
/// One entry of the by-name table: name, kind and typed access to its field. Only caching,
/// merging and export go through here; game code reads the fields themselves.
/// </summary>
public sealed class TuningParam
{
    public string Name { get; }
    public TuningKind Kind { get; }

    /// <summary>
    /// Only the pair matching Kind is set and the other six delegates stay null, which the
    /// null-forgiving calls below depend on.
    /// </summary>
    readonly Func<string>? getText;
    readonly Action<string>? setText;
    readonly Func<float>? getFloat;
    readonly Action<float>? setFloat;
    readonly Func<int>? getInt;
    readonly Action<int>? setInt;
    readonly Func<bool>? getBool;
    readonly Action<bool>? setBool;

    TuningParam(string name, TuningKind kind,
        Func<string>? getText = null, Action<string>? setText = null,
        Func<float>? getFloat = null, Action<float>? setFloat = null,
        Func<int>? getInt = null, Action<int>? setInt = null,
        Func<bool>? getBool = null, Action<bool>? setBool = null)
    {
        Name = name;
        Kind = kind;
        this.getText = getText;
        this.setText = setText;
        this.getFloat = getFloat;
        this.setFloat = setFloat;
        this.getInt = getInt;
        this.setInt = setInt;
        this.getBool = getBool;
        this.setBool = setBool;
    }

    public static TuningParam Text(string name, Func<string> get, Action<string> set) =>
        new(name, TuningKind.Text, getText: get, setText: set);

    public static TuningParam Float(string name, Func<float> get, Action<float> set) =>
        new(name, TuningKind.Float, getFloat: get, setFloat: set);

    public static TuningParam Int(string name, Func<int> get, Action<int> set) =>
        new(name, TuningKind.Int, getInt: get, setInt: set);

    public static TuningParam Bool(string name, Func<bool> get, Action<bool> set) =>
        new(name, TuningKind.Bool, getBool: get, setBool: set);

    /// <summary>
    /// These do not convert: on an Int entry getFloat is null, so FloatValue throws
    /// NullReferenceException. Check Kind first.
    /// </summary>
    public string TextValue { get => getText!(); set => setText!(value); }
    public float FloatValue { get => getFloat!(); set => setFloat!(value); }
    public int IntValue { get => getInt!(); set => setInt!(value); }
    public bool BoolValue { get => getBool!(); set => setBool!(value); }

    /// <summary>The current value, boxed; for snapshots and tests, not for game code.</summary>
    public object Value
    {
        get => Kind switch
        {
            TuningKind.Text => getText!(),
            TuningKind.Float => getFloat!(),
            TuningKind.Int => getInt!(),
            _ => getBool!(),
        };
        // The box must hold the entry's exact type, since unboxing does not convert: a boxed int 1
        // given to a Float entry throws InvalidCastException, while 1f works.
        set
        {
            switch (Kind)
            {
                case TuningKind.Text: setText!((string)value); break;
                case TuningKind.Float: setFloat!((float)value); break;
                case TuningKind.Int: setInt!((int)value); break;
                default: setBool!((bool)value); break;
            }
        }
    }

    /// <summary>The value as text: invariant numbers, bools as True/False.</summary>
    public string TextForm() => Kind switch
    {
        TuningKind.Text => getText!(),
        TuningKind.Float => getFloat!().ToString(CultureInfo.InvariantCulture),
        TuningKind.Int => getInt!().ToString(CultureInfo.InvariantCulture),
        _ => getBool!() ? "True" : "False",
    };

    public override string ToString() => Name + " (" + Kind + ")";
}
