namespace TurnLab.Game.Frontend.Localization;

/// <summary>One row of the translation table: a key and its text in each language column.</summary>
[Serializable]
public sealed class Trans
{
    public string code;
    public string[] val;

    public Trans(string _code, string[] _val)
    {
        code = _code;
        val = _val;
    }

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: {1}", code, string.Join(", ", val));
}
