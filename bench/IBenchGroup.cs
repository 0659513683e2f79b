namespace PoseStack.Bench;

/// <summary>One group of measurements; the harness finds every implementation by reflection.</summary>
public interface IBenchGroup
{
    /// <summary>The group's name, the first part of each figure's name ("core", "physics", ...).</summary>
    string Name { get; }

    /// <summary>False for a group too long for a plain run: it runs only when named.</summary>
    bool RunsByDefault => true;

    /// <summary>Runs the measurements and reports each figure once.</summary>
    void Run(BenchReport report);
}
