using System.Runtime.InteropServices;

namespace PoseStack.Desktop.Tests;

/// <summary>A test of the linux-x64 release build: skipped, saying why, on any other machine.</summary>
public sealed class LinuxX64FactAttribute : FactAttribute
{
    public LinuxX64FactAttribute()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.OSArchitecture != Architecture.X64)
        {
            Skip = "the release build tested here is linux-x64";
        }
    }
}
