using System.Diagnostics;

namespace Pelorin.Tests;

/// <summary>One run of the game's executable, optionally as another user (a data directory someone else's files
/// sit in): its exit code and what it wrote, or the process itself for a run to be killed.</summary>
internal static class GameRun
{
    /// <summary>Why runs as another user cannot be made here, or null: they need root and setpriv.</summary>
    public static readonly string? OtherUserUnavailable =
        !OperatingSystem.IsLinux() ? "running as another user needs Linux"
        : Environment.UserName != "root" ? "running the game as another user needs root (the tests run as " + Environment.UserName + ")"
        : !File.Exists("/usr/bin/setpriv") ? "running as another user needs setpriv (util-linux)"
        : null;

    /// <summary>The user runs as another user are made as.</summary>
    public const string OtherUser = "nobody";

    public static Process Start(IEnumerable<string> args, bool asOtherUser = false)
    {
        var psi = new ProcessStartInfo(asOtherUser ? "/usr/bin/setpriv" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (asOtherUser)
        {
            foreach (var a in new[] { "--reuid=" + OtherUser, "--regid=nogroup", "--clear-groups", "dotnet" }) psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = Path.GetTempPath();
        }
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    public static async Task<(int Code, string Output, string Errors)> RunAsync(IEnumerable<string> args, bool asOtherUser = false, int limitSeconds = 120)
    {
        using var game = Start(args, asOtherUser);
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(limitSeconds)))
        {
            try
            {
                await game.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                game.Kill(true);
                throw new TimeoutException($"the game did not end within {limitSeconds} s; stderr: {await stderr}");
            }
        }
        return (game.ExitCode, await stdout, await stderr);
    }

    /// <summary>Gives a path and what is in it to the other user.</summary>
    public static void GiveToOtherUser(string path)
    {
        using var chown = Process.Start("chown", new[] { "-R", OtherUser, path })!;
        chown.WaitForExit();
    }

    /// <summary>The lines of standard error that are not empty.</summary>
    public static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

/// <summary>A test that runs the game as another user; skipped with the reason where that cannot be done.</summary>
public sealed class OtherUserFactAttribute : FactAttribute
{
    public OtherUserFactAttribute()
    {
        if (GameRun.OtherUserUnavailable is { } why) Skip = why;
    }
}

public sealed class OtherUserTheoryAttribute : TheoryAttribute
{
    public OtherUserTheoryAttribute()
    {
        if (GameRun.OtherUserUnavailable is { } why) Skip = why;
    }
}
