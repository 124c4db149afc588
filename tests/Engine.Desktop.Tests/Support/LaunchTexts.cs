namespace Engine.Desktop.Tests.Support;

/// <summary>The launch screen's checking text and progress format ("{0}" is the percentage) for each of its nine languages.</summary>
public static class LaunchTexts
{
    public static readonly (SystemLanguage Language, string Checking, string Progress)[] All =
    [
        (SystemLanguage.Chinese, "检查更新...", "更新中...({0}%/100%)"),
        (SystemLanguage.English, "Checking updates...", "Downloading... ({0} % / 100%)"),
        (SystemLanguage.German, "Überprüfung der Aktualisierungen...", "Herunterladen von...({0} % / 100%)"),
        (SystemLanguage.Portuguese, "Verificação de atualizações...", "Fazer download...  ({0} % / 100%)"),
        (SystemLanguage.Japanese, "アップデートの確認...", "ダウンロード...  ({0} % / 100%)"),
        (SystemLanguage.Korean, "업데이트 확인...", "다운로드...  ({0} % / 100%)"),
        (SystemLanguage.French, "Vérification des mises à jour...", "Téléchargement...  ({0} % / 100%)"),
        (SystemLanguage.Spanish, "Comprobación de actualizaciones...", "Descargar...  ({0} % / 100%)"),
        (SystemLanguage.Russian, "Проверка обновлений...", "Загрузка...  ({0} % / 100%)"),
    ];

    public static TheoryData<SystemLanguage> Languages => new(All.Select(t => t.Language));

    public static string Progress(SystemLanguage language, int percent) =>
        All.Single(t => t.Language == language).Progress.Replace("{0}", percent.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    public static string Checking(SystemLanguage language) => All.Single(t => t.Language == language).Checking;
}
