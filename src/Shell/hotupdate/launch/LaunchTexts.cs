using Engine;

namespace QUORVEX.HotUpdate;

/// <summary>The launch screen's texts in its nine languages, by language index.</summary>
public static class LaunchTexts
{
    private static readonly string[] CheckingTexts =
    [
        "检查更新...",
        "Checking updates...",
        "Überprüfung der Aktualisierungen...",
        "Verificação de atualizações...",
        "アップデートの確認...",
        "업데이트 확인...",
        "Vérification des mises à jour...",
        "Comprobación de actualizaciones...",
        "Проверка обновлений...",
    ];

    private static readonly string[] ProgressTexts =
    [
        "更新中...({0}%/100%)",
        "Downloading... ({0} % / 100%)",
        "Herunterladen von...({0} % / 100%)",
        "Fazer download...  ({0} % / 100%)",
        "ダウンロード...  ({0} % / 100%)",
        "다운로드...  ({0} % / 100%)",
        "Téléchargement...  ({0} % / 100%)",
        "Descargar...  ({0} % / 100%)",
        "Загрузка...  ({0} % / 100%)",
    ];

    public static int LanguageIndex(SystemLanguage language) => language switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => 0,
        SystemLanguage.German => 2,
        SystemLanguage.Portuguese => 3,
        SystemLanguage.Japanese => 4,
        SystemLanguage.Korean => 5,
        SystemLanguage.French => 6,
        SystemLanguage.Spanish => 7,
        SystemLanguage.Russian => 8,
        _ => 1,
    };

    public static Dictionary<int, string> Checking() => ToMap(CheckingTexts);

    public static Dictionary<int, string> ProgressFormats() => ToMap(ProgressTexts);

    private static Dictionary<int, string> ToMap(string[] texts) =>
        texts.Select((text, index) => (text, index)).ToDictionary(p => p.index, p => p.text);
}
