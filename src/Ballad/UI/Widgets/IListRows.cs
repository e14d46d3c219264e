namespace Ballad.UI.Widgets;

/// <summary>
/// The rows of a data-backed list (<see cref="ScrollView.Rows"/>): how many, where each starts,
/// and a row's widget, made only when the row comes near the window.
/// </summary>
public interface IListRows
{
    int Count { get; }

    /// <summary>Where row <paramref name="index"/> starts from the list's top; <c>Top(Count)</c> is the bottom of the last row.</summary>
    float Top(int index);

    /// <summary>The list's whole length, at least <c>Top(Count)</c> (room below the last row).</summary>
    float Length { get; }

    /// <summary>The row's widget; the list sets its height to the row's span.</summary>
    Widget Make(int index);

    /// <summary>
    /// The row that holds a control of this name, or -1: a row keeps the keyboard focus when the
    /// list's data is replaced and the new data still has it.
    /// </summary>
    int RowOf(string controlName) => -1;
}
