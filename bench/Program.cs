using System.Reflection;
using PoseStack.Bench;

// dotnet run -c Release --project bench -- [GROUP...]: runs all groups, or the named ones.
var groups = new List<IBenchGroup>();
foreach (var type in Assembly.GetExecutingAssembly().GetTypes())
{
    if (typeof(IBenchGroup).IsAssignableFrom(type) && type is { IsAbstract: false, IsInterface: false })
    {
        groups.Add((IBenchGroup)Activator.CreateInstance(type)!);
    }
}

groups.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
var wanted = new HashSet<string>(args, StringComparer.OrdinalIgnoreCase);
foreach (var unknown in wanted)
{
    if (!groups.Exists(g => string.Equals(g.Name, unknown, StringComparison.OrdinalIgnoreCase)))
    {
        Console.Error.WriteLine($"unknown group '{unknown}'; groups: {string.Join(", ", groups.ConvertAll(g => g.Name))}");
        return 2;
    }
}

foreach (var group in groups)
{
    if (wanted.Count == 0 || wanted.Contains(group.Name))
    {
        group.Run(new BenchReport(group.Name));
    }
}

return 0;
