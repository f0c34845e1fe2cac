namespace Mirrorbeat.Engine.Platform;

/// <summary>
/// A keyboard nobody types on unless a test says so: <c>AnswerNext("ZOQ")</c> makes the next
/// keyboard opened show "ZOQ" and finish at the next frame, <c>DismissNext()</c> makes it close
/// unanswered. Without a script it stays open; a test can also drive <see cref="Current"/> itself.
/// </summary>
public sealed class ScriptedKeyboard : IOnScreenKeyboard
{
    private readonly Queue<string?> script = new();
    private readonly List<(KeyboardSession Session, string? Answer)> due = new();

    /// <summary>The keyboard opened last, or none.</summary>
    public KeyboardSession? Current { get; private set; }

    /// <summary>The initial text of every opening, in order.</summary>
    public List<string> Openings { get; } = new();

    /// <summary>The next keyboard opened is answered with <paramref name="text"/> and finished.</summary>
    public void AnswerNext(string text) => script.Enqueue(text ?? "");

    /// <summary>The next keyboard opened is dismissed without an answer.</summary>
    public void DismissNext() => script.Enqueue(null);

    public KeyboardSession Open(string initialText)
    {
        Current?.Dismiss();
        var session = new KeyboardSession(initialText);
        Current = session;
        Openings.Add(session.Text);
        if (script.Count > 0)
        {
            due.Add((session, script.Dequeue()));
        }
        return session;
    }

    public void Update(float unscaledDeltaSeconds)
    {
        if (due.Count == 0)
        {
            return;
        }
        foreach (var (session, answer) in due)
        {
            if (answer is null)
            {
                session.Dismiss();
            }
            else
            {
                session.Type(answer);
                session.Finish();
            }
        }
        due.Clear();
    }
}
