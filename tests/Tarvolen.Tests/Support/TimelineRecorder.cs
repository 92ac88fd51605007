/*
 * Turns a running training scene into a timeline that tests can query. LateUpdate compares the
 * controller's message and phase with the last ones noted and adds an entry only on a change. The
 * controller must be set before the first frame.
 */
using Tarvolen.Engine;

namespace Tarvolen.Tests.Support;

/// <summary>Notes, after every frame's work, when the message line and the phase changed.</summary>
internal sealed class TimelineRecorder : Behaviour
{
    public TrainingSceneController? controller;
    private string lastMessage = "";
    /// <summary>
    /// No match for a phase of zero or above, so the first frame notes its phase.
    /// </summary>
    private int lastPhase = -1;

    public List<(float Time, string Text)> Messages { get; } = [];

    public List<(float Time, int Phase)> Phases { get; } = [];

    public List<float> SequenceStarts { get; } = [];

    public float Now => Time.SinceStart;

    /// <summary>When the message first appeared after <paramref name="from"/>, relative to it.</summary>
    public float MessageAt(string text, float from) =>
        Messages.First(m => m.Time >= from - 1e-4f && m.Text == text).Time - from;

    /// <summary>
    /// The small slack absorbs float rounding, so a change in the very frame of from still counts.
    /// Throws if the phase has not begun since then.
    /// </summary>
    public float PhaseAt(int phase, float from) =>
        Phases.First(p => p.Time >= from - 1e-4f && p.Phase == phase).Time - from;

    protected override void LateUpdate()
    {
        var c = controller!;
        var text = c.msgDisplay!.Text;
        if (text != lastMessage)
        {
            Messages.Add((Now, text));
            lastMessage = text;
        }

        if (c.gamePhase != lastPhase)
        {
            Phases.Add((Now, c.gamePhase));
            if (c.gamePhase == GamePhase.Highlight)
            {
                SequenceStarts.Add(Now);
            }

            lastPhase = c.gamePhase;
        }
    }
}
