namespace Holefall.Desktop.Tests;

/// <summary>A theory that runs on Linux only, and is reported as skipped elsewhere (the X display and XDG folders are Linux matters).</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "applies on Linux only";
    }
}
