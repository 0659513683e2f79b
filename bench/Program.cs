/*
 * Finds the benchmark groups in this assembly by reflection, picks those to run from the arguments
 * and gives each a report of its own. The exit code is 0 on success or help, 1 when a report holds
 * failures and 2 for an unknown argument.
 */
using System.Reflection;
using PoseStack.Bench;

var groups = new List<IBenchGroup>();
foreach (var type in Assembly.GetExecutingAssembly().GetTypes())
{
    if (typeof(IBenchGroup).IsAssignableFrom(type) && type is { IsAbstract: false, IsInterface: false })
    {
        // A new group needs no registration, but it must have a public parameterless constructor.
        groups.Add((IBenchGroup)Activator.CreateInstance(type)!);
    }
}

// Reflection promises no useful order; sorting fixes both the usage text and the run order,
// whatever the order of the arguments.
groups.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
var usage = "usage: dotnet run -c Release --project bench -- [--markdown] [GROUP...]\n"
    + $"  without a group: {string.Join(", ", groups.FindAll(g => g.RunsByDefault).ConvertAll(g => g.Name))}; "
    + $"only when named: {string.Join(", ", groups.FindAll(g => !g.RunsByDefault).ConvertAll(g => g.Name))}\n"
    + "  --markdown ends with the figures as a Markdown table";

var markdown = false;
var wanted = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
foreach (var arg in args)
{
    if (arg is "--markdown")
    {
        markdown = true;
    }
    else if (arg is "--help" or "-h")
    {
        Console.WriteLine(usage);
        return 0;
    }
    else if (groups.Exists(g => string.Equals(g.Name, arg, StringComparison.OrdinalIgnoreCase)))
    {
        wanted.Add(arg);
    }
    else
    {
        Console.Error.WriteLine($"unknown group or option '{arg}'\n{usage}");
        return 2;
    }
}

var reports = new List<BenchReport>();
foreach (var group in groups)
{
    // Naming any group turns the defaults off, so just the named ones run.
    if (wanted.Count == 0 ? group.RunsByDefault : wanted.Contains(group.Name))
    {
        var report = new BenchReport(group.Name);
        reports.Add(report);
        group.Run(report);
    }
}

if (markdown)
{
    Console.WriteLine();
    Console.WriteLine("| figure | value | unit |");
    Console.WriteLine("|---|---:|---|");
    foreach (var report in reports)
    {
        foreach (var (name, value, unit) in report.Figures)
        {
            Console.WriteLine($"| `{name}` | {value} | {unit} |");
        }
    }
}

var failures = reports.Sum(r => r.Failures.Count);
return failures > 0 ? 1 : 0;
