using Vorn.Core.Host;

namespace Vorn.UI;

/// <summary>
/// The four stored sound settings behind <see cref="UITools"/>: each read once from the preference store on
/// its first get and cached; a set writes the store only when the value differs from the cache (the store
/// is not saved here). The cache lives as long as its kit context, so a soft restart does not reload it.
/// </summary>
/// <remarks>Thread: main only.</remarks>
internal sealed class SoundSettings(IPreferenceStore prefs)
{
    public const string MusicOnKey = "Pelor.IsMusicOn";
    public const string SoundOnKey = "Pelor.IsSoundOn";
    public const string MusicVolumeKey = "Pelor.Music.Volume";
    public const string SoundVolumeKey = "Pelor.Sound.Volume";

    private Switch _musicOn = new(MusicOnKey);
    private Switch _soundOn = new(SoundOnKey);
    private Level _musicVolume = new(MusicVolumeKey);
    private Level _soundVolume = new(SoundVolumeKey);

    public bool MusicOn
    {
        get => _musicOn.Get(prefs);
        set => _musicOn.Set(prefs, value);
    }

    public bool SoundOn
    {
        get => _soundOn.Get(prefs);
        set => _soundOn.Set(prefs, value);
    }

    public float MusicVolume
    {
        get => _musicVolume.Get(prefs);
        set => _musicVolume.Set(prefs, value);
    }

    public float SoundVolume
    {
        get => _soundVolume.Get(prefs);
        set => _soundVolume.Set(prefs, value);
    }

    /// <summary>A switch stored as int 1 or 0; any stored value above 0 reads as on.</summary>
    private struct Switch(string key)
    {
        private bool _value = true;
        private bool _loaded;

        public bool Get(IPreferenceStore store)
        {
            if (!_loaded)
            {
                _loaded = true;
                _value = store.GetInt(key, 1) > 0;
            }

            return _value;
        }

        // compared with the cache as it is, loaded or not: a set before the first get that matches the
        // initial value writes nothing
        public void Set(IPreferenceStore store, bool value)
        {
            if (_value == value)
            {
                return;
            }

            _loaded = true;
            _value = value;
            store.SetInt(key, value ? 1 : 0);
        }
    }

    /// <summary>A volume stored as a float; a stored value outside 0..1 (a damaged file) reads clamped, NaN as 1.</summary>
    private struct Level(string key)
    {
        private float _value = 1f;
        private bool _loaded;

        public float Get(IPreferenceStore store)
        {
            if (!_loaded)
            {
                _loaded = true;
                float stored = store.GetFloat(key, 1f);
                _value = float.IsNaN(stored) ? 1f : Math.Clamp(stored, 0f, 1f);
            }

            return _value;
        }

        public void Set(IPreferenceStore store, float value)
        {
            if (_value == value)
            {
                return;
            }

            _loaded = true;
            _value = value;
            store.SetFloat(key, value);
        }
    }
}
