/*
 * Holds the wording of the consent dialog, one fixed set of texts per language, and picks the set
 * for a given system language. ConsentDialog asks for it each time it opens, so a changed system
 * language shows at the next opening. The dialog ties texts to meaning by position: the purposes
 * by their index in the array, the rest by their place in the constructor. Every language must
 * therefore keep the same order and the same number of purposes.
 */
using Engine;

namespace NativeSdk.Privacy;

/// <summary>The consent dialog's words in the launch screen's languages; any other language reads English.</summary>
internal sealed record ConsentTexts(string Title, string[] Purposes, string PreciseLocation, string AcceptAll, string ConfirmChoices, string Continue)
{
    /// <summary>
    /// Entry i of Purposes labels purpose i + 1: "Measure ad performance" at index 6 is purpose 7,
    /// and switching it on adds 7 to the chosen purposes. The dialog reads
    /// ConsentAnswer.PurposeCount entries, 10, so a shorter array throws while the panel is built
    /// and entries past the tenth are not shown. The last four arguments are plain strings, so
    /// swapping two of them compiles and puts the wrong words on a button, for example "Accept all"
    /// on the one that consents to nothing.
    /// </summary>
    public static readonly ConsentTexts English = new(
        "Your privacy choices",
        [
            "Store and access information on the device", "Use limited data to select ads", "Create profiles for personalised ads",
            "Use profiles to select personalised ads", "Create profiles to personalise content", "Use profiles to select personalised content",
            "Measure ad performance", "Measure content performance", "Understand audiences through statistics", "Develop and improve services",
        ],
        "Use precise location data", "Accept all", "Confirm choices", "Continue");

    /// <summary>
    /// Written in simplified characters, and also shown when the system language is traditional
    /// Chinese.
    /// </summary>
    private static readonly ConsentTexts Chinese = new(
        "您的隐私选择",
        ["在设备上存储和访问信息", "使用有限的数据选择广告", "创建个性化广告档案", "使用档案选择个性化广告", "创建个性化内容档案", "使用档案选择个性化内容", "衡量广告效果", "衡量内容效果", "通过统计了解受众", "开发和改进服务"],
        "使用精确的位置数据", "全部接受", "确认选择", "继续");

    /// <summary>
    /// Long labels decide the layout. The dialog tries its 11 rows in one column down to font size
    /// 14, then in two columns of at most 6 rows down to size 10, and keeps that last try even if a
    /// label still does not fit.
    /// </summary>
    private static readonly ConsentTexts German = new(
        "Ihre Datenschutzeinstellungen",
        [
            "Informationen auf dem Gerät speichern und abrufen", "Begrenzte Daten zur Auswahl von Werbung verwenden", "Profile für personalisierte Werbung erstellen",
            "Profile zur Auswahl personalisierter Werbung verwenden", "Profile zur Personalisierung von Inhalten erstellen", "Profile zur Auswahl personalisierter Inhalte verwenden",
            "Werbeleistung messen", "Leistung von Inhalten messen", "Zielgruppen durch Statistiken verstehen", "Dienste entwickeln und verbessern",
        ],
        "Genaue Standortdaten verwenden", "Alle akzeptieren", "Auswahl bestätigen", "Weiter");

    /// <summary>
    /// The wording is European Portuguese ("aceder", "Utilizar"), and a system language of
    /// Portuguese gets it whatever the region.
    /// </summary>
    private static readonly ConsentTexts Portuguese = new(
        "As suas escolhas de privacidade",
        [
            "Armazenar e aceder a informações no dispositivo", "Utilizar dados limitados para selecionar anúncios", "Criar perfis para anúncios personalizados",
            "Utilizar perfis para selecionar anúncios personalizados", "Criar perfis para personalizar conteúdos", "Utilizar perfis para selecionar conteúdos personalizados",
            "Medir o desempenho dos anúncios", "Medir o desempenho dos conteúdos", "Compreender o público através de estatísticas", "Desenvolver e melhorar serviços",
        ],
        "Utilizar dados de localização precisos", "Aceitar tudo", "Confirmar escolhas", "Continuar");

    /// <summary>
    /// The scene objects are named "purpose 1", "accept all" and so on by the dialog itself, so
    /// rewording a translation leaves those names as they are.
    /// </summary>
    private static readonly ConsentTexts Japanese = new(
        "プライバシーの選択",
        ["端末への情報の保存とアクセス", "限られたデータによる広告の選択", "パーソナライズ広告のプロファイル作成", "プロファイルによるパーソナライズ広告の選択", "コンテンツのパーソナライズ用プロファイル作成", "プロファイルによるパーソナライズコンテンツの選択", "広告の効果測定", "コンテンツの効果測定", "統計によるオーディエンスの理解", "サービスの開発と改善"],
        "正確な位置情報の利用", "すべて同意", "選択を確定", "続ける");

    private static readonly ConsentTexts Korean = new(
        "개인정보 보호 선택",
        ["기기에 정보 저장 및 액세스", "제한된 데이터로 광고 선택", "맞춤형 광고를 위한 프로필 생성", "프로필로 맞춤형 광고 선택", "콘텐츠 맞춤화를 위한 프로필 생성", "프로필로 맞춤형 콘텐츠 선택", "광고 성과 측정", "콘텐츠 성과 측정", "통계를 통한 사용자 이해", "서비스 개발 및 개선"],
        "정확한 위치 데이터 사용", "모두 동의", "선택 확인", "계속");

    private static readonly ConsentTexts French = new(
        "Vos choix de confidentialité",
        [
            "Stocker des informations sur l'appareil et y accéder", "Utiliser des données limitées pour choisir les publicités", "Créer des profils pour des publicités personnalisées",
            "Utiliser des profils pour choisir des publicités personnalisées", "Créer des profils pour personnaliser le contenu", "Utiliser des profils pour choisir du contenu personnalisé",
            "Mesurer la performance des publicités", "Mesurer la performance du contenu", "Comprendre les publics grâce à des statistiques", "Développer et améliorer les services",
        ],
        "Utiliser des données de localisation précises", "Tout accepter", "Confirmer les choix", "Continuer");

    /// <summary>
    /// Addresses the player informally ("Tus"), where the German, French and Russian titles use the
    /// formal or plural form; keep new wording consistent within its own language.
    /// </summary>
    private static readonly ConsentTexts Spanish = new(
        "Tus opciones de privacidad",
        [
            "Almacenar la información del dispositivo y acceder a ella", "Usar datos limitados para seleccionar anuncios", "Crear perfiles para anuncios personalizados",
            "Usar perfiles para seleccionar anuncios personalizados", "Crear perfiles para personalizar el contenido", "Usar perfiles para seleccionar contenido personalizado",
            "Medir el rendimiento de los anuncios", "Medir el rendimiento del contenido", "Comprender al público mediante estadísticas", "Desarrollar y mejorar los servicios",
        ],
        "Usar datos de localización precisos", "Aceptar todo", "Confirmar selección", "Continuar");

    /// <summary>
    /// All rows share one font size, so a single label that does not fit pushes every row to the
    /// next smaller size or to two columns.
    /// </summary>
    private static readonly ConsentTexts Russian = new(
        "Ваши настройки конфиденциальности",
        [
            "Хранение информации на устройстве и доступ к ней", "Использование ограниченных данных для выбора рекламы", "Создание профилей для персонализированной рекламы",
            "Использование профилей для выбора персонализированной рекламы", "Создание профилей для персонализации контента", "Использование профилей для выбора персонализированного контента",
            "Оценка эффективности рекламы", "Оценка эффективности контента", "Изучение аудитории с помощью статистики", "Разработка и улучшение сервисов",
        ],
        "Использование точных данных о местоположении", "Принять все", "Подтвердить выбор", "Продолжить");

    /// <summary>
    /// The choice affects only what the player reads. The language recorded in the consent string
    /// comes from DeviceFacts.Language through ConsentAnswer, so a device whose language is "nl"
    /// shows the English texts yet records NL. A new language needs both its own set and a case
    /// here, or it falls through to English.
    /// </summary>
    public static ConsentTexts For(SystemLanguage language) => language switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => Chinese,
        SystemLanguage.German => German,
        SystemLanguage.Portuguese => Portuguese,
        SystemLanguage.Japanese => Japanese,
        SystemLanguage.Korean => Korean,
        SystemLanguage.French => French,
        SystemLanguage.Spanish => Spanish,
        SystemLanguage.Russian => Russian,
        _ => English,
    };
}
