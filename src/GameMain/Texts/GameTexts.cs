/*
 * Holds one static table of 32 texts for each language and hands out GameTexts objects that each
 * read from a single table. Callers start at For, which turns the device's language into an index
 * through LaunchTexts.LanguageIndex and takes the table at that position in Tables. After that the
 * indexer returns a text as it is written, Format fills in a text that has a {0}, and LanguageName
 * decides how the device's language is named. Instances share the static tables, and nothing here
 * writes to them once they are built. A table that is moved or added must keep Tables in step with
 * LanguageIndex, or players get another language's words.
 */
using System.Globalization;
using Engine;
using QUORVEX.HotUpdate;

namespace Numbrook.Texts;

/// <summary>
/// The game's texts in the launch screen's nine languages, chosen for the device's language the way the launch
/// screen chooses its own, so the two never disagree.
/// </summary>
public sealed class GameTexts
{
    /// <summary>
    /// A no-break space, used in the French table before "!", ":" and ";" and inside the « »
    /// quotes. French sets a space there, and an ordinary one would let a line break push the mark
    /// alone onto the next line. The escape keeps it visible in the source, where the character
    /// itself looks like a normal space. As a constant it does not depend on the order in which
    /// static fields are initialised.
    /// </summary>
    private const string Nbsp = "\u00A0";

    /// <summary>
    /// Index 0 in Tables. This table and the eight below must stay above Tables, because static
    /// fields are initialised from top to bottom and Tables would otherwise collect null
    /// references. Each table has an entry for all 32 members of GameText. The compiler does not
    /// check that: a new member left out of one table builds without complaint and throws
    /// KeyNotFoundException only when a player with that language reaches the text. Writing the
    /// same key twice is not reported either; the later entry wins.
    /// </summary>
    private static readonly Dictionary<GameText, string> Chinese = new()
    {
        [GameText.ScoreCaption] = "分数",
        [GameText.BestCaption] = "最高分",
        [GameText.Goal] = "合并数字，拼出 2048 方块！",
        [GameText.NewGameButton] = "新游戏",
        [GameText.UndoButton] = "撤销",
        [GameText.SettingsButton] = "设置",
        [GameText.AboutButton] = "关于",
        [GameText.MoveHint] = "用方向键、W A S D 或拖动来移动方块",
        [GameText.GameOverTitle] = "游戏结束",
        [GameText.FinalScore] = "得分 {0}",
        [GameText.TryAgainButton] = "再玩一次",
        [GameText.UndoLastMoveButton] = "撤销上一步",
        [GameText.SettingsTitle] = "设置",
        [GameText.PrivacyPageButton] = "隐私政策",
        [GameText.ConsentButton] = "同意选项",
        [GameText.FrameRateShown] = "帧率：显示",
        [GameText.FrameRateHidden] = "帧率：隐藏",
        [GameText.DeviceLanguage] = "语言：{0}",
        [GameText.LanguageName] = "中文",
        [GameText.CloseButton] = "关闭",
        [GameText.AboutTitle] = "关于 Numbrook",
        [GameText.AboutContentVersion] = "内容版本 {0}",
        [GameText.PlayerIdCaption] = "玩家 ID",
        [GameText.UnknownPlayerId] = "未知",
        [GameText.CornerContentVersion] = "内容版本 {0}",
        [GameText.MoveTakenBack] = "已撤销上一步。",
        [GameText.WatchToTheEnd] = "看完视频才能撤销一步。",
        [GameText.PrivacyChoicesSaved] = "你的隐私选择已保存。",
        [GameText.Reached2048] = "2048！继续挑战更高分吧。",
        [GameText.NothingToTakeBack] = "还没有可以撤销的步骤。",
        [GameText.NoVideoReady] = "视频尚未就绪，请稍后再试。",
        [GameText.PressBackAgain] = "再按一次返回键退出。",
    };

    /// <summary>
    /// Index 1 in Tables, and more than one language among nine: LanguageName compares the chosen
    /// table with this one by reference. When this table is in use for a device language other than
    /// English, that tells it the game has no table for the language. Putting a copy of this
    /// dictionary in Tables instead of this very object would break that test, and such a device
    /// would be told that its language is "English".
    /// </summary>
    private static readonly Dictionary<GameText, string> English = new()
    {
        [GameText.ScoreCaption] = "SCORE",
        [GameText.BestCaption] = "BEST",
        [GameText.Goal] = "Join the numbers and get to the 2048 tile!",
        [GameText.NewGameButton] = "New",
        [GameText.UndoButton] = "Undo",
        [GameText.SettingsButton] = "Settings",
        [GameText.AboutButton] = "About",
        [GameText.MoveHint] = "Arrow keys, W A S D or drag to move the tiles",
        [GameText.GameOverTitle] = "Game over",
        [GameText.FinalScore] = "Score {0}",
        [GameText.TryAgainButton] = "Try again",
        [GameText.UndoLastMoveButton] = "Undo the last move",
        [GameText.SettingsTitle] = "Settings",
        [GameText.PrivacyPageButton] = "Privacy page",
        [GameText.ConsentButton] = "Consent choices",
        [GameText.FrameRateShown] = "Frame rate: shown",
        [GameText.FrameRateHidden] = "Frame rate: hidden",
        [GameText.DeviceLanguage] = "Language: {0}",
        [GameText.LanguageName] = "English",
        [GameText.CloseButton] = "Close",
        [GameText.AboutTitle] = "About Numbrook",
        [GameText.AboutContentVersion] = "Content version {0}",
        [GameText.PlayerIdCaption] = "Player id",
        [GameText.UnknownPlayerId] = "unknown",
        [GameText.CornerContentVersion] = "content version {0}",
        [GameText.MoveTakenBack] = "Your last move was taken back.",
        [GameText.WatchToTheEnd] = "Watch to the end to take back a move.",
        [GameText.PrivacyChoicesSaved] = "Your privacy choices are saved.",
        [GameText.Reached2048] = "2048! Keep going for a higher score.",
        [GameText.NothingToTakeBack] = "There is no move to take back yet.",
        [GameText.NoVideoReady] = "No video is ready; try again in a moment.",
        [GameText.PressBackAgain] = "Press back again to leave.",
    };

    /// <summary>
    /// Index 2 in Tables. The settings button and the settings dialog's title have different words
    /// here, "Optionen" and "Einstellungen": the button is 102 units wide in Hud and the title 400
    /// in Dialog, so a longer word has room only in the title. The quotes „ and “ are plain
    /// characters to C#; a straight double quote in their place would end the string.
    /// </summary>
    private static readonly Dictionary<GameText, string> German = new()
    {
        [GameText.ScoreCaption] = "PUNKTE",
        [GameText.BestCaption] = "REKORD",
        [GameText.Goal] = "Verbinde die Zahlen bis zur 2048-Kachel!",
        [GameText.NewGameButton] = "Neu",
        [GameText.UndoButton] = "Zurück",
        [GameText.SettingsButton] = "Optionen",
        [GameText.AboutButton] = "Info",
        [GameText.MoveHint] = "Kacheln mit Pfeiltasten, W A S D oder Ziehen bewegen",
        [GameText.GameOverTitle] = "Spiel vorbei",
        [GameText.FinalScore] = "Punkte {0}",
        [GameText.TryAgainButton] = "Nochmal spielen",
        [GameText.UndoLastMoveButton] = "Letzten Zug zurücknehmen",
        [GameText.SettingsTitle] = "Einstellungen",
        [GameText.PrivacyPageButton] = "Datenschutzerklärung",
        [GameText.ConsentButton] = "Einwilligungen",
        [GameText.FrameRateShown] = "Bildrate: eingeblendet",
        [GameText.FrameRateHidden] = "Bildrate: ausgeblendet",
        [GameText.DeviceLanguage] = "Sprache: {0}",
        [GameText.LanguageName] = "Deutsch",
        [GameText.CloseButton] = "Schließen",
        [GameText.AboutTitle] = "Über Numbrook",
        [GameText.AboutContentVersion] = "Inhaltsversion {0}",
        [GameText.PlayerIdCaption] = "Spieler-ID",
        [GameText.UnknownPlayerId] = "unbekannt",
        [GameText.CornerContentVersion] = "Inhaltsversion {0}",
        [GameText.MoveTakenBack] = "Dein letzter Zug wurde zurückgenommen.",
        [GameText.WatchToTheEnd] = "Schau bis zum Ende, um einen Zug zurückzunehmen.",
        [GameText.PrivacyChoicesSaved] = "Deine Datenschutzauswahl ist gespeichert.",
        [GameText.Reached2048] = "2048! Mach weiter für noch mehr Punkte.",
        [GameText.NothingToTakeBack] = "Es gibt noch keinen Zug zum Zurücknehmen.",
        [GameText.NoVideoReady] = "Noch kein Video bereit; versuch es gleich noch mal.",
        [GameText.PressBackAgain] = "Zum Verlassen noch einmal „Zurück“ drücken.",
    };

    /// <summary>
    /// Index 3 in Tables. As in German, the settings button ("Ajustes") and the dialog's title
    /// ("Configurações") are separate entries with separate words, so a change to one does not
    /// reach the other. "Sobre" and "Sobre o Numbrook" are likewise independent; the game's name is
    /// written out in each table's AboutTitle and is not inserted by Format.
    /// </summary>
    private static readonly Dictionary<GameText, string> Portuguese = new()
    {
        [GameText.ScoreCaption] = "PONTOS",
        [GameText.BestCaption] = "RECORDE",
        [GameText.Goal] = "Junte os números e chegue ao bloco 2048!",
        [GameText.NewGameButton] = "Novo",
        [GameText.UndoButton] = "Desfazer",
        [GameText.SettingsButton] = "Ajustes",
        [GameText.AboutButton] = "Sobre",
        [GameText.MoveHint] = "Setas, W A S D ou arraste para mover os blocos",
        [GameText.GameOverTitle] = "Fim de jogo",
        [GameText.FinalScore] = "Pontuação {0}",
        [GameText.TryAgainButton] = "Jogar de novo",
        [GameText.UndoLastMoveButton] = "Desfazer a última jogada",
        [GameText.SettingsTitle] = "Configurações",
        [GameText.PrivacyPageButton] = "Política de privacidade",
        [GameText.ConsentButton] = "Opções de consentimento",
        [GameText.FrameRateShown] = "Taxa de quadros: visível",
        [GameText.FrameRateHidden] = "Taxa de quadros: oculta",
        [GameText.DeviceLanguage] = "Idioma: {0}",
        [GameText.LanguageName] = "Português",
        [GameText.CloseButton] = "Fechar",
        [GameText.AboutTitle] = "Sobre o Numbrook",
        [GameText.AboutContentVersion] = "Versão do conteúdo {0}",
        [GameText.PlayerIdCaption] = "ID do jogador",
        [GameText.UnknownPlayerId] = "desconhecido",
        [GameText.CornerContentVersion] = "versão do conteúdo {0}",
        [GameText.MoveTakenBack] = "Sua última jogada foi desfeita.",
        [GameText.WatchToTheEnd] = "Assista até o fim para desfazer uma jogada.",
        [GameText.PrivacyChoicesSaved] = "Suas escolhas de privacidade foram salvas.",
        [GameText.Reached2048] = "2048! Continue para fazer mais pontos.",
        [GameText.NothingToTakeBack] = "Ainda não há jogada para desfazer.",
        [GameText.NoVideoReady] = "Nenhum vídeo pronto; tente de novo em instantes.",
        [GameText.PressBackAgain] = "Toque em “Voltar” de novo para sair.",
    };

    /// <summary>
    /// Index 4 in Tables. The settings button and the settings title are the same word here, yet
    /// both entries are needed, since a lookup does not fall back from one key to another or from
    /// this table to the English one. The colons and exclamation marks are the full-width forms,
    /// which bring their own spacing, so no space follows them before {0}.
    /// </summary>
    private static readonly Dictionary<GameText, string> Japanese = new()
    {
        [GameText.ScoreCaption] = "スコア",
        [GameText.BestCaption] = "ベスト",
        [GameText.Goal] = "数字を合わせて 2048 のタイルを目指そう！",
        [GameText.NewGameButton] = "最初から",
        [GameText.UndoButton] = "元に戻す",
        [GameText.SettingsButton] = "設定",
        [GameText.AboutButton] = "情報",
        [GameText.MoveHint] = "矢印キー、W A S D、ドラッグでタイルを動かせます",
        [GameText.GameOverTitle] = "ゲームオーバー",
        [GameText.FinalScore] = "スコア {0}",
        [GameText.TryAgainButton] = "もう一度遊ぶ",
        [GameText.UndoLastMoveButton] = "最後の一手を戻す",
        [GameText.SettingsTitle] = "設定",
        [GameText.PrivacyPageButton] = "プライバシーポリシー",
        [GameText.ConsentButton] = "同意の設定",
        [GameText.FrameRateShown] = "フレームレート：表示",
        [GameText.FrameRateHidden] = "フレームレート：非表示",
        [GameText.DeviceLanguage] = "言語：{0}",
        [GameText.LanguageName] = "日本語",
        [GameText.CloseButton] = "閉じる",
        [GameText.AboutTitle] = "Numbrook について",
        [GameText.AboutContentVersion] = "コンテンツバージョン {0}",
        [GameText.PlayerIdCaption] = "プレイヤー ID",
        [GameText.UnknownPlayerId] = "不明",
        [GameText.CornerContentVersion] = "コンテンツバージョン {0}",
        [GameText.MoveTakenBack] = "最後の一手を戻しました。",
        [GameText.WatchToTheEnd] = "最後まで見ると一手戻せます。",
        [GameText.PrivacyChoicesSaved] = "プライバシーの設定を保存しました。",
        [GameText.Reached2048] = "2048！さらに高いスコアを目指そう。",
        [GameText.NothingToTakeBack] = "まだ戻せる手がありません。",
        [GameText.NoVideoReady] = "動画を準備中です。少し後でお試しください。",
        [GameText.PressBackAgain] = "もう一度「戻る」を押すと終了します。",
    };

    /// <summary>
    /// Index 5 in Tables. PressBackAgain does not name the back button here, unlike in the other
    /// tables; it says that pressing once more ends the game. It therefore makes sense only as an
    /// answer to a first press of back.
    /// </summary>
    private static readonly Dictionary<GameText, string> Korean = new()
    {
        [GameText.ScoreCaption] = "점수",
        [GameText.BestCaption] = "최고 점수",
        [GameText.Goal] = "숫자를 합쳐서 2048 타일을 만드세요!",
        [GameText.NewGameButton] = "새 게임",
        [GameText.UndoButton] = "되돌리기",
        [GameText.SettingsButton] = "설정",
        [GameText.AboutButton] = "정보",
        [GameText.MoveHint] = "방향키, W A S D 또는 드래그로 타일을 움직이세요",
        [GameText.GameOverTitle] = "게임 오버",
        [GameText.FinalScore] = "점수 {0}",
        [GameText.TryAgainButton] = "다시 하기",
        [GameText.UndoLastMoveButton] = "마지막 이동 되돌리기",
        [GameText.SettingsTitle] = "설정",
        [GameText.PrivacyPageButton] = "개인정보 처리방침",
        [GameText.ConsentButton] = "동의 설정",
        [GameText.FrameRateShown] = "프레임 속도: 표시",
        [GameText.FrameRateHidden] = "프레임 속도: 숨김",
        [GameText.DeviceLanguage] = "언어: {0}",
        [GameText.LanguageName] = "한국어",
        [GameText.CloseButton] = "닫기",
        [GameText.AboutTitle] = "Numbrook 정보",
        [GameText.AboutContentVersion] = "콘텐츠 버전 {0}",
        [GameText.PlayerIdCaption] = "플레이어 ID",
        [GameText.UnknownPlayerId] = "알 수 없음",
        [GameText.CornerContentVersion] = "콘텐츠 버전 {0}",
        [GameText.MoveTakenBack] = "마지막 이동을 되돌렸습니다.",
        [GameText.WatchToTheEnd] = "끝까지 시청해야 이동을 되돌릴 수 있습니다.",
        [GameText.PrivacyChoicesSaved] = "개인정보 설정이 저장되었습니다.",
        [GameText.Reached2048] = "2048! 계속해서 더 높은 점수에 도전하세요.",
        [GameText.NothingToTakeBack] = "아직 되돌릴 이동이 없습니다.",
        [GameText.NoVideoReady] = "준비된 영상이 없습니다. 잠시 후 다시 시도하세요.",
        [GameText.PressBackAgain] = "한 번 더 누르면 게임이 종료됩니다.",
    };

    /// <summary>
    /// Index 6 in Tables. Texts with Nbsp are joined from constants at compile time, so they cost
    /// nothing extra at run time. A {0} must stay whole inside one of the joined pieces:
    /// DeviceLanguage becomes "Langue", the no-break space and ": {0}", which Format turns into
    /// "Langue : Français". New texts with a colon, semicolon, exclamation mark or « » need Nbsp in
    /// the same places.
    /// </summary>
    private static readonly Dictionary<GameText, string> French = new()
    {
        [GameText.ScoreCaption] = "SCORE",
        [GameText.BestCaption] = "RECORD",
        [GameText.Goal] = "Fusionnez les nombres jusqu’à la tuile 2048" + Nbsp + "!",
        [GameText.NewGameButton] = "Nouveau",
        [GameText.UndoButton] = "Annuler",
        [GameText.SettingsButton] = "Réglages",
        [GameText.AboutButton] = "À propos",
        [GameText.MoveHint] = "Flèches, W A S D ou glisser pour déplacer les tuiles",
        [GameText.GameOverTitle] = "Partie terminée",
        [GameText.FinalScore] = "Score {0}",
        [GameText.TryAgainButton] = "Rejouer",
        [GameText.UndoLastMoveButton] = "Annuler le dernier coup",
        [GameText.SettingsTitle] = "Réglages",
        [GameText.PrivacyPageButton] = "Politique de confidentialité",
        [GameText.ConsentButton] = "Choix de consentement",
        [GameText.FrameRateShown] = "Fréquence d’images" + Nbsp + ": affichée",
        [GameText.FrameRateHidden] = "Fréquence d’images" + Nbsp + ": masquée",
        [GameText.DeviceLanguage] = "Langue" + Nbsp + ": {0}",
        [GameText.LanguageName] = "Français",
        [GameText.CloseButton] = "Fermer",
        [GameText.AboutTitle] = "À propos de Numbrook",
        [GameText.AboutContentVersion] = "Version du contenu {0}",
        [GameText.PlayerIdCaption] = "ID du joueur",
        [GameText.UnknownPlayerId] = "inconnu",
        [GameText.CornerContentVersion] = "version du contenu {0}",
        [GameText.MoveTakenBack] = "Votre dernier coup a été annulé.",
        [GameText.WatchToTheEnd] = "Regardez jusqu’à la fin pour annuler un coup.",
        [GameText.PrivacyChoicesSaved] = "Vos choix de confidentialité sont enregistrés.",
        [GameText.Reached2048] = "2048" + Nbsp + "! Continuez pour un meilleur score.",
        [GameText.NothingToTakeBack] = "Aucun coup à annuler pour l’instant.",
        [GameText.NoVideoReady] = "Aucune vidéo prête" + Nbsp + "; réessayez dans un instant.",
        [GameText.PressBackAgain] = "Appuyez encore sur «" + Nbsp + "Retour" + Nbsp + "» pour quitter.",
    };

    /// <summary>
    /// Index 7 in Tables. Exclamations need the opening mark as well as the closing one, and it
    /// goes where the exclamation starts: Reached2048 wraps just the number, "¡2048!", and goes on
    /// with a plain sentence.
    /// </summary>
    private static readonly Dictionary<GameText, string> Spanish = new()
    {
        [GameText.ScoreCaption] = "PUNTOS",
        [GameText.BestCaption] = "RÉCORD",
        [GameText.Goal] = "¡Une los números y llega a la ficha 2048!",
        [GameText.NewGameButton] = "Nuevo",
        [GameText.UndoButton] = "Deshacer",
        [GameText.SettingsButton] = "Ajustes",
        [GameText.AboutButton] = "Acerca de",
        [GameText.MoveHint] = "Flechas, W A S D o arrastra para mover las fichas",
        [GameText.GameOverTitle] = "Fin de la partida",
        [GameText.FinalScore] = "Puntuación {0}",
        [GameText.TryAgainButton] = "Volver a jugar",
        [GameText.UndoLastMoveButton] = "Deshacer el último movimiento",
        [GameText.SettingsTitle] = "Ajustes",
        [GameText.PrivacyPageButton] = "Política de privacidad",
        [GameText.ConsentButton] = "Opciones de consentimiento",
        [GameText.FrameRateShown] = "Tasa de fotogramas: visible",
        [GameText.FrameRateHidden] = "Tasa de fotogramas: oculta",
        [GameText.DeviceLanguage] = "Idioma: {0}",
        [GameText.LanguageName] = "Español",
        [GameText.CloseButton] = "Cerrar",
        [GameText.AboutTitle] = "Acerca de Numbrook",
        [GameText.AboutContentVersion] = "Versión del contenido {0}",
        [GameText.PlayerIdCaption] = "ID del jugador",
        [GameText.UnknownPlayerId] = "desconocido",
        [GameText.CornerContentVersion] = "versión del contenido {0}",
        [GameText.MoveTakenBack] = "Se ha deshecho tu último movimiento.",
        [GameText.WatchToTheEnd] = "Míralo hasta el final para deshacer un movimiento.",
        [GameText.PrivacyChoicesSaved] = "Tus opciones de privacidad se han guardado.",
        [GameText.Reached2048] = "¡2048! Sigue para conseguir más puntos.",
        [GameText.NothingToTakeBack] = "Aún no hay ningún movimiento que deshacer.",
        [GameText.NoVideoReady] = "Aún no hay vídeo; inténtalo en un momento.",
        [GameText.PressBackAgain] = "Pulsa «Atrás» otra vez para salir.",
    };

    /// <summary>
    /// Index 8, the last in Tables, so 8 is the highest index For can use. The number follows its
    /// noun in "Счёт {0}", which spares the text from agreeing with it: 1, 2 and 5 would each call
    /// for a different form if a counted noun came after them.
    /// </summary>
    private static readonly Dictionary<GameText, string> Russian = new()
    {
        [GameText.ScoreCaption] = "СЧЁТ",
        [GameText.BestCaption] = "РЕКОРД",
        [GameText.Goal] = "Соединяйте числа и соберите плитку 2048!",
        [GameText.NewGameButton] = "Заново",
        [GameText.UndoButton] = "Отменить",
        [GameText.SettingsButton] = "Настройки",
        [GameText.AboutButton] = "Об игре",
        [GameText.MoveHint] = "Двигайте плитки стрелками, W A S D или свайпом",
        [GameText.GameOverTitle] = "Игра окончена",
        [GameText.FinalScore] = "Счёт {0}",
        [GameText.TryAgainButton] = "Сыграть ещё",
        [GameText.UndoLastMoveButton] = "Отменить последний ход",
        [GameText.SettingsTitle] = "Настройки",
        [GameText.PrivacyPageButton] = "Политика конфиденциальности",
        [GameText.ConsentButton] = "Настройки согласия",
        [GameText.FrameRateShown] = "Частота кадров: показана",
        [GameText.FrameRateHidden] = "Частота кадров: скрыта",
        [GameText.DeviceLanguage] = "Язык: {0}",
        [GameText.LanguageName] = "Русский",
        [GameText.CloseButton] = "Закрыть",
        [GameText.AboutTitle] = "Об игре Numbrook",
        [GameText.AboutContentVersion] = "Версия контента {0}",
        [GameText.PlayerIdCaption] = "ID игрока",
        [GameText.UnknownPlayerId] = "неизвестен",
        [GameText.CornerContentVersion] = "версия контента {0}",
        [GameText.MoveTakenBack] = "Последний ход отменён.",
        [GameText.WatchToTheEnd] = "Досмотрите до конца, чтобы отменить ход.",
        [GameText.PrivacyChoicesSaved] = "Настройки конфиденциальности сохранены.",
        [GameText.Reached2048] = "2048! Продолжайте, чтобы набрать больше очков.",
        [GameText.NothingToTakeBack] = "Пока нечего отменять.",
        [GameText.NoVideoReady] = "Видео ещё не готово, попробуйте чуть позже.",
        [GameText.PressBackAgain] = "Нажмите «Назад» ещё раз, чтобы выйти.",
    };

    // By the launch screen's language index.
    private static readonly Dictionary<GameText, string>[] Tables =
        [Chinese, English, German, Portuguese, Japanese, Korean, French, Spanish, Russian];

    /// <summary>
    /// One of the shared static dictionaries, not a copy. It is fixed for the life of the object,
    /// so a change of language needs a new GameTexts from For, and panels that read their captions
    /// while being built need building again.
    /// </summary>
    private readonly Dictionary<GameText, string> table;

    /// <summary>
    /// Private, so that For is the way in from outside and a language is paired with the table its
    /// index selects. LanguageName relies on that pairing.
    /// </summary>
    private GameTexts(SystemLanguage language, Dictionary<GameText, string> table)
    {
        // Keeps the device's language even when the table is in another one. LanguageName needs
        // the difference: a device set to a language that got the English table is shown that
        // language's enum name, not "English".
        Language = language;
        // The parameter hides the field of the same name, so without "this." the line would assign
        // the parameter to itself and leave the field null.
        this.table = table;
    }

    /// <summary>The nine tables, by the launch screen's language index.</summary>
    internal static IReadOnlyList<IReadOnlyDictionary<GameText, string>> All => Tables;

    /// <summary>The device's language these texts were chosen for.</summary>
    public SystemLanguage Language { get; }

    /// <summary>The device's language as the game names it: in its own words when the game speaks it, else by the host's name.</summary>
    public string LanguageName =>
        Language == SystemLanguage.English || table != English ? table[GameText.LanguageName] : Language.ToString();

    /// <summary>
    /// Returns the text exactly as the table has it, so a key with a placeholder shows its braces:
    /// FinalScore gives "Score {0}" in English. Use Format for FinalScore, DeviceLanguage,
    /// AboutContentVersion and CornerContentVersion. A key that the table lacks throws
    /// KeyNotFoundException.
    /// </summary>
    public string this[GameText key] => table[key];

    /// <summary>
    /// When LanguageIndex gives 2, for example, the result reads from Tables[2], the German table.
    /// The index must lie between 0 and 8; anything else throws IndexOutOfRangeException, as there
    /// is no fallback at this point. Each call makes a new small object around an existing table.
    /// </summary>
    public static GameTexts For(SystemLanguage language) => new(language, Tables[LaunchTexts.LanguageIndex(language)]);

    /// <summary>
    /// Puts the value where the table's text has {0}. The invariant culture keeps numbers alike in
    /// all languages and free of the device's own formatting: 12345 with FinalScore gives "Score
    /// 12345" in English. There is one value, so a {1} in a table would throw FormatException,
    /// while a text with no placeholder comes back unchanged and the value is dropped.
    /// </summary>
    public string Format(GameText key, object value) => string.Format(CultureInfo.InvariantCulture, table[key], value);
}
