using Quorlind.Engine;

namespace Quorlind;

/// <summary>
/// Hands work from the socket threads to the main thread: actions queued from any thread run, in order, at the
/// next frame. One failing action is logged and the rest of the batch still runs.
/// </summary>
public sealed class ThreadManager : Behaviour
{
    /// <summary>The queue itself; a connection keeps a reference so its worker threads need no app state.</summary>
    public sealed class Queue
    {
        private readonly List<Action> executeOnMainThread = new();
        private readonly List<Action> executeCopiedOnMainThread = new();
        private volatile bool actionToExecuteOnMainThread;
        // The run's frames, woken by a queued action: a sleeping loop takes a message at once.
        private readonly FrameDemand? _frames = EngineHost.CurrentOrNull?.Demand;

        public void ExecuteOnMainThread(Action? _action)
        {
            if (_action == null)
            {
                Log.Info("No action to execute on main thread!");
                return;
            }
            lock (executeOnMainThread)
            {
                executeOnMainThread.Add(_action);
                actionToExecuteOnMainThread = true;
            }
            _frames?.Wake();
        }

        /// <summary>Runs the actions queued before this call; those they queue wait for the next run.</summary>
        public void UpdateMain()
        {
            if (!actionToExecuteOnMainThread) return;
            executeCopiedOnMainThread.Clear();
            lock (executeOnMainThread)
            {
                executeCopiedOnMainThread.AddRange(executeOnMainThread);
                executeOnMainThread.Clear();
                actionToExecuteOnMainThread = false;
            }
            foreach (var action in executeCopiedOnMainThread)
            {
                try { action(); }
                catch (Exception ex) { Log.Error($"A network action failed: {ex.Message}"); }
            }
            executeCopiedOnMainThread.Clear();
            // What the actions changed settles in the frames after.
            _frames?.RequestFrame();
        }
    }

    /// <summary>Queues an action of the current run for the main thread.</summary>
    public static void ExecuteOnMainThread(Action? _action) => VirtualClassServices.Current.Queue.ExecuteOnMainThread(_action);

    protected override void OnFrame() => VirtualClassServices.Current.Queue.UpdateMain();
}
