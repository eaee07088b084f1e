using System.Collections;
using Quorlind.Engine;
using AST = Quorlind.Definitions.AllStringTypes;
using NS = Quorlind.Definitions.NotificationStatus;
using Phase = Quorlind.Definitions.PhasesOnApplicationInitialize;

namespace Quorlind;

/// <summary>
/// The start-up's steps run so that none that fails leaves the student on the loading screen: the failure is
/// logged with its step, said after the main menu, and the start goes on. Without a main menu nothing after it
/// can run: the app says so and offers to quit.
/// </summary>
public sealed partial class ProgramController
{
    private readonly List<string> _failedSteps = new();

    /// <summary>The start-up steps that failed in this run, in order.</summary>
    public IReadOnlyList<string> FailedStartupSteps => _failedSteps;

    /// <summary>Tests make a step fail: given the step's name, the exception it throws at its start, or null.</summary>
    internal static readonly AsyncLocal<Func<string, Exception?>?> StepFault = new();

    /// <summary>Runs one step's work; false when it failed (logged and said).</summary>
    private bool Run(string step, Phase? phase, Action work)
    {
        try
        {
            if (StepFault.Value?.Invoke(step) is { } fault) throw fault;
            work();
            return true;
        }
        catch (Exception ex)
        {
            StepFailed(step, phase, ex);
            return false;
        }
    }

    /// <summary>A routine of the start run as one step: a failure anywhere in it, nested routines too, ends the step alone.</summary>
    private IEnumerator Guarded(string step, Phase? phase, IEnumerator body) => new GuardedSteps(this, step, phase, body);

    private void StepFailed(string step, Phase? phase, Exception ex)
    {
        Log.Error($"The start-up step '{step}' failed, so the start goes on without it: {ex}");
        _failedSteps.Add(step);
        // The loading texts name the steps in the start's language; a later step is not named to the student.
        string? part = phase is { } p && _phaseTexts.TryGetValue(p, out var text) ? text.TrimEnd('.', ' ') : null;
        UserPrefsController.Say(() => StartText(AST.StartupStepFailed) + (part != null ? "\n" + part : ""));
    }

    /// <summary>A text of the current language; of the start's language while no table is built (the preferences' step failed).</summary>
    private static string StartText(AST key)
    {
        string text = DictionaryController.trsViaAST(key);
        if (text.Length > 0) return text;
        var table = StartsInTurkish ? TurkishTexts.Build() : EnglishTexts.Build();
        return table.TryGetValue(key, out var fallback) ? fallback : key.ToString();
    }

    /// <summary>No main menu: the rest of the start cannot run. Said, with the offer to quit.</summary>
    private IEnumerator CannotGoOn()
    {
        UserPrefsController.HoldNotices(false);
        Log.Error("The start cannot go on without its main menu: the student is asked whether to quit.");
        var ask = FrequentFunctions.showYesNoButtonNotificationPanel(StartText(AST.StartupCannotGoOnQuit));
        if (ask == null) yield break;   // not even a message can be shown: the log says it all
        FrequentFunctions.MakeThisCanvasFrontMost(ask.Node.Get<Engine.Ui.Canvas>());
        yield return PanelWait.Answer(ask);
        if (ask.status == NS.Yes) Platform.Quit();
    }

    /// <summary>
    /// Runs a routine and the routines it yields as the engine would, on its own stack, so that an exception
    /// thrown in any of them is caught here: the step ends, the routine that yielded it goes on.
    /// </summary>
    private sealed class GuardedSteps(ProgramController owner, string step, Phase? phase, IEnumerator body) : IEnumerator
    {
        private readonly Stack<IEnumerator> _stack = new([body]);
        private bool _begun;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            while (_stack.Count > 0)
            {
                var top = _stack.Peek();
                bool moved;
                try
                {
                    if (!_begun)
                    {
                        _begun = true;
                        if (StepFault.Value?.Invoke(step) is { } fault) throw fault;
                    }
                    moved = top.MoveNext();
                }
                catch (Exception ex)
                {
                    _stack.Clear();
                    owner.StepFailed(step, phase, ex);
                    return false;
                }
                if (!moved)
                {
                    _stack.Pop();
                    continue;
                }
                if (top.Current is IEnumerator nested)
                {
                    _stack.Push(nested);
                    continue;
                }
                Current = top.Current;
                return true;
            }
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
