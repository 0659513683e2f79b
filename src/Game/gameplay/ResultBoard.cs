using System.Globalization;
using BaseSystem;
using PoseStack.Engine;
using PoseStack.Engine.UI;

namespace Vantor;

/// <summary>
/// Fills an end screen's results from the round's <see cref="GameManager.Result"/>: figures, the
/// tower's height and the time played, each beside the scene's best before this round or a
/// "new best" mark where this round beat it. The texts are made once, as the screen is made in the
/// round's last frame, so the frames that show it allocate nothing.
/// </summary>
public sealed class ResultBoard : Behaviour
{
    internal Label m_figures = null!;
    internal Label m_height = null!;
    internal Label m_time = null!;
    internal Label m_bestFigures = null!;
    internal Label m_bestHeight = null!;
    internal Label m_bestTime = null!;

    /// <summary>The colour of a best that this round beat.</summary>
    internal Color m_newBestColor = Color.White;

    /// <summary>"1:14.1": minutes, then seconds to a tenth.</summary>
    public static string FormatTime(float seconds)
    {
        var tenths = (int)MathF.Round(MathF.Max(seconds, 0f) * 10f);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths % 600 / 10:00}.{tenths % 10}");
    }

    /// <summary>"8.05 m": the height to two places, as the counter shows it, and the unit.</summary>
    public static string FormatHeight(float height, string unit) =>
        height.ToString("0.00", CultureInfo.InvariantCulture) + " " + unit;

    protected override void OnCreated()
    {
        // Looked up without the singleton's report of a missing controller: the logo builds the
        // screens once, with no round, to paint them ahead.
        if (Engine.Scheduler.Find<GameManager>()?.Result is not { } result)
        {
            return;
        }

        var unit = Text("height_unit");
        m_figures.Text = result.Figures.ToString("0", CultureInfo.InvariantCulture);
        m_height.Text = FormatHeight(result.Height, unit);
        m_time.Text = FormatTime(result.Seconds);
        ShowBest(m_bestFigures, result.NewBestFigures, result.BestFigures < 0 ? null : result.BestFigures.ToString("0", CultureInfo.InvariantCulture));
        ShowBest(m_bestHeight, result.NewBestHeight, result.BestHeight < 0f ? null : FormatHeight(result.BestHeight, unit));
        ShowBest(m_bestTime, result.NewBestTime, result.BestSeconds < 0f ? null : FormatTime(result.BestSeconds));
    }

    private static string Text(string id) => LocalizeTextManager.Instance?.Get(id) ?? SetLocalize.ERROR_TEXT;

    private void ShowBest(Label label, bool beaten, string? best)
    {
        if (beaten)
        {
            label.Text = Text("result_new_best");
            label.Color = m_newBestColor;
            return;
        }

        label.Text = Text("result_best") + " " + (best ?? Text("result_no_best"));
    }
}
