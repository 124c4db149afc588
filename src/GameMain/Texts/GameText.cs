namespace Numbrook.Texts;

/// <summary>Every text the player reads in the game, by what it is for.</summary>
public enum GameText
{
    ScoreCaption,
    BestCaption,
    Goal,
    NewGameButton,
    UndoButton,
    SettingsButton,
    AboutButton,
    MoveHint,

    GameOverTitle,

    /// <summary>{0}: the final score.</summary>
    FinalScore,
    TryAgainButton,
    UndoLastMoveButton,

    SettingsTitle,
    PrivacyPageButton,
    ConsentButton,
    FrameRateShown,
    FrameRateHidden,

    /// <summary>{0}: the name of the device's language.</summary>
    DeviceLanguage,

    /// <summary>The name of the table's own language, in that language.</summary>
    LanguageName,
    CloseButton,

    AboutTitle,

    /// <summary>{0}: the content version.</summary>
    AboutContentVersion,
    PlayerIdCaption,
    UnknownPlayerId,

    /// <summary>{0}: the content version, in the screen's corner.</summary>
    CornerContentVersion,

    MoveTakenBack,
    WatchToTheEnd,
    PrivacyChoicesSaved,
    Reached2048,
    NothingToTakeBack,
    NoVideoReady,
    PressBackAgain,
}
