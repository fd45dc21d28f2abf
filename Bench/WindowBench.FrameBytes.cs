using System.Globalization;
using System.Text;
using Orvex.Desktop;
using Orvex.Engine;

namespace Orvex.Bench;

public static partial class WindowBench
{
    /// <summary>
    /// Where each measured frame of the game's window allocated: the bot before the step, the step by phase (and
    /// its hook call that allocated most), the bot and the recorder after it, and the window's own part (drawing,
    /// sound, input, up to the next frame's bot). Recorded into arrays made before the run, so the record itself
    /// allocates nothing in the frames it watches; printed after the run, one line per frame that allocated.
    /// </summary>
    private sealed class FrameBytes
    {
        private const int PHASES = (int)FrameProfile.Phase.Count;

        private readonly FrameProfile _profile = new() { timeHooks = true };
        private readonly int _count;
        private readonly long[] _bot;
        private readonly long[] _after;
        private readonly long[] _window;
        private readonly long[] _stepOther;
        private readonly long[] _phases;
        private readonly (HookKind kind, Type? type, long bytes)[] _hooks;
        private long _beforeBot;
        private long _afterBot;
        private long _beforeAfter;
        private long _frameEnd;
        private int _frame = -1; // of the measured frames, the one now stepping

        /// <param name="count">The most frames recorded.</param>
        public FrameBytes(int count)
        {
            _count = count;
            _bot = new long[count];
            _after = new long[count];
            _window = new long[count];
            _stepOther = new long[count];
            _phases = new long[count * PHASES];
            _hooks = new (HookKind, Type?, long)[count];
        }

        /// <summary>Wraps the app's calls around the step; every frame from <paramref name="firstMeasured"/> on (the step's frame count) is recorded.</summary>
        public void Attach(WindowApp app, int firstMeasured)
        {
            Action<World>? before = app.beforeStep;
            Action<World>? after = app.afterStep;
            app.beforeStep = w =>
            {
                w.profile = _profile;
                long now = GC.GetAllocatedBytesForCurrentThread();
                // the frame about to step is the clock's next one
                int frame = w.clock.frameCount + 1 - firstMeasured;
                if (_frame >= 0 && _frame < _count)
                {
                    _window[_frame] = now - _frameEnd;
                }
                _frame = frame;
                _beforeBot = now;
                before?.Invoke(w);
                _afterBot = GC.GetAllocatedBytesForCurrentThread();
            };
            app.afterStep = w =>
            {
                _beforeAfter = GC.GetAllocatedBytesForCurrentThread();
                after?.Invoke(w);
                _frameEnd = GC.GetAllocatedBytesForCurrentThread();
                if (_frame < 0 || _frame >= _count)
                {
                    return;
                }
                int f = _frame;
                _bot[f] = _afterBot - _beforeBot;
                _after[f] = _frameEnd - _beforeAfter;
                long inPhases = 0;
                for (int p = 0; p < PHASES; p++)
                {
                    long b = _profile.FrameBytes((FrameProfile.Phase)p);
                    _phases[f * PHASES + p] = b;
                    inPhases += b;
                }
                _stepOther[f] = _beforeAfter - _afterBot - inPhases;
                _hooks[f] = _profile.frameLargestHook;
            };
        }

        /// <summary>One line per measured frame that allocated anything, each starting with "frame".</summary>
        public void Print(TextWriter output)
        {
            // (the last measured frame has no window part: no frame follows it to close it)
            var line = new StringBuilder();
            for (int f = 0; f < _count; f++)
            {
                long step = _stepOther[f];
                for (int p = 0; p < PHASES; p++)
                {
                    step += _phases[f * PHASES + p];
                }
                if (_bot[f] == 0 && step == 0 && _after[f] == 0 && _window[f] == 0)
                {
                    continue;
                }
                line.Clear().Append(CultureInfo.InvariantCulture, $"frame {f} of the measured: bot {_bot[f]} B, step {step} B");
                if (step != 0)
                {
                    line.Append(" (");
                    string sep = "";
                    for (int p = 0; p < PHASES; p++)
                    {
                        long b = _phases[f * PHASES + p];
                        if (b != 0)
                        {
                            line.Append(CultureInfo.InvariantCulture, $"{sep}{(FrameProfile.Phase)p} {b}");
                            sep = ", ";
                        }
                    }
                    if (_stepOther[f] != 0)
                    {
                        line.Append(CultureInfo.InvariantCulture, $"{sep}outside the phases {_stepOther[f]}");
                    }
                    (HookKind kind, Type? type, long bytes) = _hooks[f];
                    if (type != null)
                    {
                        line.Append(CultureInfo.InvariantCulture, $"; most in one hook: {type.Name}.{kind} {bytes}");
                    }
                    line.Append(')');
                }
                line.Append(CultureInfo.InvariantCulture, $", after the step {_after[f]} B, the window's part {_window[f]} B");
                output.WriteLine(line);
            }
        }
    }
}
