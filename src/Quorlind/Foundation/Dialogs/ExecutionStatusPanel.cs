using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>
/// A dialog whose opener polls its <see cref="status"/>: it answers the back event while shown (only when it is
/// front-most) and closes once with its result, which stays readable after it is gone.
/// </summary>
public abstract class ExecutionStatusPanel : Behaviour
{
    public Definitions.ExecutionStatus status;

    private bool _subscribed;

    protected override void OnShown() => _subscribed = PanelBack.Subscribe(backButtonPushed);

    protected override void OnHidden()
    {
        if (_subscribed) PanelBack.Unsubscribe(backButtonPushed);
        _subscribed = false;
    }

    public virtual void okButtonPushed() => Close(Definitions.ExecutionStatus.Succeed);

    /// <summary>Whether Enter gives the dialog's confirming answer while the keys reach it: the dialogs that have one say so.</summary>
    protected virtual bool EnterConfirms => false;

    protected override void OnFrame()
    {
        if (EnterConfirms && DialogKeys.Enter(this)) okButtonPushed();
    }

    public virtual void exitButtonPushed() => Close(Definitions.ExecutionStatus.Failed);

    public void backButtonPushed()
    {
        if (FrequentFunctions.IsThisCanvasTheFrontMost(Node.Get<Canvas>())) exitButtonPushed();
    }

    /// <summary>Sets the result and destroys the panel; false when it is already closing (the first result stays).</summary>
    protected bool Close(Definitions.ExecutionStatus result)
    {
        if (Node.IsDestroyPending) return false;
        status = result;
        Node.Destroy();
        return true;
    }
}

/// <summary>A panel whose opener polls its outcome once per frame.</summary>
public interface IExecutionStatusPanel
{
    Definitions.ExecutionStatus status { get; }
    Node Node { get; }
}
