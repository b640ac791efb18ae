using System.Text.Json.Serialization;
using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Game;

public sealed partial class PlayerDate
{
    /// <summary>Volumes and the top-row offset ("SETTING").</summary>
    public sealed class Setting
    {
        public float musicValue { get; set; }
        public float audioValue { get; set; }
        public float kuanggaoValue { get; set; }

        /// <summary>
        /// Sound goes on while the window is behind others; false (muted) unless the player chose it,
        /// and written only then, so the record of a player who never did keeps its first shape.
        /// </summary>
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
        public bool soundInBackground { get; set; }

        /// <summary>
        /// The weapons' upgrade step (page of "weaponUpTab": 0 ×1, 1 ×10, 2 ×100, 3 Max), written
        /// only once the player chose another than ×1, like the flag above.
        /// </summary>
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
        public int upStep { get; set; }
    }

    /// <summary>
    /// The chosen language ("LANGUAGE"): 0 simplified Chinese, 1 traditional Chinese, 2 English; and
    /// how big numbers read (<see cref="NumberNotation"/>), written only once the player changed it
    /// so that the record of a player who never did keeps its first shape.
    /// </summary>
    public sealed class Language
    {
        public int selectLanguage { get; set; }

        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
        public int numberNotation { get; set; }
    }

    private Setting _setting = new();
    private ProtectedFloat _musicValue;
    private ProtectedFloat _audioValue;
    private ProtectedFloat _kuanggaoValue;
    private Language _language = new();
    private ProtectedInt _selectLanguage = 1;

    public float MusicValue { get => _musicValue; set => _musicValue = value; }
    public float AudioValue { get => _audioValue; set => _audioValue = value; }
    public float KuanggaoValue { get => _kuanggaoValue; set => _kuanggaoValue = value; }

    public int SelectLanguage
    {
        get => _selectLanguage;
        set { _selectLanguage = value; _language.selectLanguage = value; RenamePets(); }
    }

    /// <summary>How big numbers read: <see cref="NumberNotation.Scientific"/> (as designed) or with K, M, B, T.</summary>
    public NumberNotation Notation
    {
        get => _language.numberNotation == (int)NumberNotation.Suffix ? NumberNotation.Suffix : NumberNotation.Scientific;
        set => _language.numberNotation = (int)value;
    }

    public void SetSettingMusic(float value)
    {
        _setting.musicValue = value;
        _musicValue = value;
        WriteDoc(SETTING, _setting);
    }

    public void SetSettingAudio(float value)
    {
        _setting.audioValue = value;
        _audioValue = value;
        WriteDoc(SETTING, _setting);
    }

    /// <summary>Whether the sound stops while the window is in the background (on unless the player turned it off).</summary>
    public bool MuteInBackground
    {
        get => !_setting.soundInBackground;
        set
        {
            _setting.soundInBackground = !value;
            EngineContext.Current.MuteInBackground = value;
            WriteDoc(SETTING, _setting);
        }
    }

    /// <summary>The remembered upgrade step page, 0 … <see cref="Main.StepPages"/> − 1 (anything else reads as ×1).</summary>
    public int UpStepPage => _setting.upStep is >= 0 and < Main.StepPages ? _setting.upStep : 0;

    public void SetSettingUpStep(int page)
    {
        if (page is < 0 or >= Main.StepPages || page == _setting.upStep) return;
        _setting.upStep = page;
        WriteDoc(SETTING, _setting);
    }

    public void SetSettingKuang(float value)
    {
        _setting.kuanggaoValue = value;
        _kuanggaoValue = value;
        WriteDoc(SETTING, _setting);
    }

    public void SaveLanguage()
    {
        WriteDoc(LANGUAGE, _language);
    }

    private void AddSetting()
    {
        if (!TryReadDoc(SETTING, out _setting))
        {
            _setting = new Setting { musicValue = 0.5f, audioValue = 0.5f, kuanggaoValue = 0 };
            WriteDoc(SETTING, _setting);
        }
        _musicValue = _setting.musicValue;
        _audioValue = _setting.audioValue;
        _kuanggaoValue = _setting.kuanggaoValue;
        EngineContext.Current.MuteInBackground = MuteInBackground;
    }

    private void AddLanguage()
    {
        if (!TryReadDoc(LANGUAGE, out _language))
        {
            _language = new Language
            {
                selectLanguage = Application.systemLanguage switch
                {
                    SystemLanguage.ChineseSimplified => 0,
                    SystemLanguage.ChineseTraditional => 1,
                    _ => 2,
                },
            };
            WriteDoc(LANGUAGE, _language);
        }
        _selectLanguage = _language.selectLanguage;
        IsLanguageLoaded = true;
        RenamePets();
    }

    /// <summary>True once the stored (or first) language choice is known.</summary>
    public bool IsLanguageLoaded { get; private set; }
}
