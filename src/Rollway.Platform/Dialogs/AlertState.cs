namespace Rollway.Platform.Dialogs;

public enum AlertState
{
    /// <summary>Waiting behind the alert that is open.</summary>
    Queued,

    /// <summary>On screen, waiting for an answer.</summary>
    Open,

    /// <summary>Answered; its callback has been called (unless its script was gone by then).</summary>
    Answered,
}
