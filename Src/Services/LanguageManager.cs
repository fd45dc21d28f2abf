using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>The languages the build offers (from the configuration) and the user's choice among them.</summary>
public sealed class LanguageManager
{
    private readonly OVConfig _config;
    private readonly OVDataManager _data;

    public LanguageManager(OVConfig config, OVDataManager data)
    {
        _config = config;
        _data = data;
    }

    public int count => _config.languages.Count;

    public IReadOnlyList<OVLanguage> languages => _config.languages;

    /// <summary>The user's language, or the first one offered when the stored code is not offered (or none was stored).</summary>
    public OVLanguage? GetCurrentLanguage()
    {
        if (count == 0)
        {
            return null;
        }
        string code = _data.GetLanguage();
        foreach (OVLanguage l in _config.languages)
        {
            if (l.code == code)
            {
                return l;
            }
        }
        return _config.languages[0];
    }

    public string GetCurrentCode() => GetCurrentLanguage()?.code ?? _data.GetLanguage();

    /// <summary>The current language's flag.</summary>
    public Sprite? GetCurrentStrite() => GetCurrentLanguage()?.flag;

    /// <summary>Moves to the next language offered (wrapping) and stores it.</summary>
    public void NextLanguages()
    {
        if (count == 0)
        {
            return;
        }
        OVLanguage? current = GetCurrentLanguage();
        int i = current == null ? -1 : _config.languages.IndexOf(current);
        _data.SetLanguage(_config.languages[(i + 1) % count].code);
    }
}
