namespace Quorlind;

/// <summary>What the main menu needs of the virtual-class client.</summary>
public interface INetworkController
{
    void ConnectToServer(bool withNotifications, bool tryToLoginAfterConnection);
    event Action? ConnectionEstablished;
    event Action? ConnectionRequestFailed;
    bool isVersionChecked { get; }
    void LoginOnServer(int userId, string password);
    NetworkLoginResults loginStatus { get; }
}

public enum NetworkLoginResults
{
    Successful = 0,
    ThereIsNoUserId = 1,
    PasswordWrong = 2,
    Waiting = 3,
    Failed = 4,
}

/// <summary>The virtual-class screen the menu opens after a login.</summary>
public interface IVirtualClassPanel : IExecutionStatusPanel
{
    void updateVirtualClassPanel();
}

/// <summary>The melody library browser as the menu opens it.</summary>
public interface IMelodySelectionPanel : IExecutionStatusPanel
{
    void UpdatePanel(Definitions.MainReasonsToEnterMelodySelectPanel reason);
}

/// <summary>Where the virtual-class client plugs in; without one the menu says the feature is not there yet.</summary>
public static class VirtualClassServices
{
    public static INetworkController? Network { get => AppState.Of<Plug>().Network; set => AppState.Of<Plug>().Network = value; }

    private sealed class Plug { public INetworkController? Network; }
}
