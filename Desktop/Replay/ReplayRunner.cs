using Orvex.Engine;

namespace Orvex.Desktop.Replay;

/// <summary><c>--replay FILE --headless</c>: plays a replay to its end without a window and says whether it reached the recorded state.</summary>
public static class ReplayRunner
{
    /// <returns><see cref="ExitCode.OK"/> when the replay ends in the recorded state; <see cref="ExitCode.REPLAY"/>, with a sentence on <paramref name="error"/>, when it diverges or cannot be played.</returns>
    public static int RunHeadless(string path, TextWriter output, TextWriter error, string? resourceRoot = null)
    {
        try
        {
            ReplayFile file = ReplayFile.Load(path);
            using var session = new ReplaySession(file, new HeadlessAudio(), resourceRoot);
            output.WriteLine($"Replaying {Path.GetFileName(path)}: {file.frameCount} frames, seed {file.seed}, level {file.level} from frame {file.matchStart}.");
            session.Run();
            if (session.matches)
            {
                output.WriteLine(session.Verdict());
                return ExitCode.OK;
            }
            output.Flush();
            error.WriteLine(session.Verdict());
            return ExitCode.REPLAY;
        }
        catch (ReplayException e)
        {
            output.Flush();
            error.WriteLine(e.Message);
            return ExitCode.REPLAY;
        }
    }
}
