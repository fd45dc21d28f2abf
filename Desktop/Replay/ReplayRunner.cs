using Orvex.Engine;

namespace Orvex.Desktop.Replay;

/// <summary><c>--replay FILE --headless</c>: plays a replay to its end without a window and says whether it reached the recorded state.</summary>
public static class ReplayRunner
{
    /// <returns>0 when the replay ends in the recorded state, 1 when it diverges or cannot be played.</returns>
    public static int RunHeadless(string path, TextWriter output, string? resourceRoot = null)
    {
        try
        {
            ReplayFile file = ReplayFile.Load(path);
            using var session = new ReplaySession(file, new HeadlessAudio(), resourceRoot);
            output.WriteLine($"Replaying {Path.GetFileName(path)}: {file.frameCount} frames, seed {file.seed}, level {file.level} from frame {file.matchStart}.");
            session.Run();
            output.WriteLine(session.Verdict());
            return session.matches ? 0 : 1;
        }
        catch (ReplayException e)
        {
            output.WriteLine(e.Message);
            return 1;
        }
    }
}
