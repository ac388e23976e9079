namespace Brinzo.Desktop.Cli;

/// <summary>Either options to run with, or an exit code to leave with at once (help, or a bad command line).</summary>
public sealed record CommandLineResult(DesktopOptions? Options, int ExitCode);
