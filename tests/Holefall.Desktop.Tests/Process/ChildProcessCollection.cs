namespace Holefall.Desktop.Tests.Process;

/// <summary>
/// Names of the collections of test classes that only run the program as child processes (each
/// with its own screen and data folder), so they run side by side with each other and with the
/// in-process tests. A class that touches a runtime in this process must not use one.
/// </summary>
internal static class ChildProcessCollection
{
    public const string BootFlowWindow = "child processes: boot flow window";
    public const string DesktopWindow = "child processes: desktop window";
    public const string EffectsWindow = "child processes: effects window";
    public const string HeadlessRun = "child processes: headless run";
    public const string LevelWindow = "child processes: level window";
    public const string LevelProof = "child processes: level proof";
    public const string ContactSheet = "child processes: contact sheet";
    public const string DamagedContent = "child processes: damaged content";
    public const string MenuWindow = "child processes: menu window";
    public const string OutboxKill = "child processes: outbox kill";
    public const string Window = "child processes: window";
    public const string Replay = "child processes: replay";
    public const string Crash = "child processes: crash";
    public const string Difficulty = "child processes: difficulty";
}
