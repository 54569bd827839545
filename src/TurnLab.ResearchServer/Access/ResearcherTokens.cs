using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace TurnLab.ResearchServer.Access;

/// <summary>What a researcher's token lets its holder do.</summary>
internal enum ResearcherRole
{
    /// <summary>The dashboard and the exports.</summary>
    Read,

    /// <summary>Everything: also uploading tables, deleting records and reading the audit log.</summary>
    Manage,
}

/// <summary>One named token, kept only as its hash.</summary>
internal sealed record ResearcherToken(string Name, ResearcherRole Role, byte[] Hash);

/// <summary>One researcher's token in the settings: Research:Researchers:NAME:Token and :Role.</summary>
public sealed class ResearcherSetting
{
    public string? Token { get; set; }

    /// <summary>"read" (dashboard and exports) or "manage" (also tables, deletions and the audit log).</summary>
    public string? Role { get; set; }
}

/// <summary>
/// The researchers' tokens from every place the settings may name them: the single
/// Research:AccessToken (the researcher "researcher", who manages), Research:Researchers:NAME,
/// and the lines "NAME ROLE TOKEN" of the file Research:TokenFile. Each must be hard to guess
/// (at least 128 bits, judged from its length and the characters it draws on); a token that is
/// not stops the service with the reason, naming where it came from and never the token itself.
/// </summary>
internal static class ResearcherTokens
{
    public const int MinimumBits = 128;

    /// <summary>The name the single Research:AccessToken goes by in the audit log.</summary>
    public const string SingleTokenName = "researcher";

    private const int MinimumDistinctCharacters = 10;

    public static IReadOnlyList<ResearcherToken> Read(ResearchServiceOptions options, out List<string> problems)
    {
        var found = new List<string>();
        problems = found;
        var tokens = new List<ResearcherToken>();
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);

        void Add(string name, string? role, string? token, string source)
        {
            if (string.IsNullOrWhiteSpace(name) || name.Any(char.IsControl))
            {
                found.Add($"{source}: a researcher needs a name.");
                return;
            }
            if (!TryRole(role, out var parsed))
            {
                found.Add($"{source}: the role must be \"read\" or \"manage\", not \"{role}\".");
                return;
            }
            if (TokenProblem(token ?? "") is { } problem)
            {
                found.Add($"{source}: the token {problem}.");
                return;
            }
            if (tokens.Any(t => t.Name == name))
            {
                found.Add($"{source}: the name \"{name}\" is given to two tokens.");
                return;
            }
            var hash = Hash(token!);
            var key = Convert.ToHexString(hash);
            if (seen.TryGetValue(key, out var other))
            {
                found.Add($"{source}: the token is the same as {other}'s; each researcher needs a token of their own.");
                return;
            }
            seen[key] = name;
            tokens.Add(new ResearcherToken(name, parsed, hash));
        }

        if (!string.IsNullOrEmpty(options.AccessToken))
            Add(SingleTokenName, "manage", options.AccessToken, "Research:AccessToken");
        foreach (var (name, setting) in options.Researchers.OrderBy(pair => pair.Key, StringComparer.Ordinal))
            Add(name, setting.Role, setting.Token, $"Research:Researchers:{name}");
        if (!string.IsNullOrWhiteSpace(options.TokenFile))
            ReadFile(options.TokenFile, Add, found);
        return tokens;
    }

    /// <summary>Why <paramref name="token"/> is not fit to guard a study's data, or null when it is.</summary>
    internal static string? TokenProblem(string token)
    {
        if (token.Length == 0)
            return "is empty";
        if (token.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
            return "holds a space or a control character";
        var bits = EstimatedBits(token);
        if (bits < MinimumBits || token.Distinct().Count() < MinimumDistinctCharacters)
        {
            return string.Create(CultureInfo.InvariantCulture,
                $"is too easy to guess (about {Math.Floor(bits)} bits, from {token.Length} characters and {token.Distinct().Count()} different ones; " +
                $"at least {MinimumBits} bits are needed, e.g. the 32 hexadecimal digits of \"openssl rand -hex 16\")");
        }

        return null;
    }

    /// <summary>A random token's strength: its length times the bits of the smallest usual alphabet that holds it.</summary>
    internal static double EstimatedBits(string token)
    {
        int alphabet;
        if (token.All(char.IsAsciiDigit))
        {
            alphabet = 10;
        }
        else if (token.All(char.IsAsciiHexDigitLower) || token.All(char.IsAsciiHexDigitUpper))
        {
            alphabet = 16;
        }
        else if (token.All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '/' or '=' or '-' or '_'))
        {
            alphabet = (token.Any(char.IsAsciiLetterLower) ? 26 : 0) + (token.Any(char.IsAsciiLetterUpper) ? 26 : 0)
                + (token.Any(char.IsAsciiDigit) ? 10 : 0) + (token.Any(c => !char.IsAsciiLetterOrDigit(c)) ? 2 : 0);
        }
        else
        {
            alphabet = 95;
        }

        return token.Length * Math.Log2(Math.Max(alphabet, 2));
    }

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    private static bool TryRole(string? role, out ResearcherRole parsed)
    {
        parsed = ResearcherRole.Read;
        if (string.Equals(role, "read", StringComparison.OrdinalIgnoreCase))
            return true;
        parsed = ResearcherRole.Manage;
        return string.Equals(role, "manage", StringComparison.OrdinalIgnoreCase);
    }

    private static void ReadFile(string path, Action<string, string?, string?, string> add, List<string> problems)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"Research:TokenFile {Path.GetFullPath(path)} cannot be read: {e.Message}");
            return;
        }
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            var fields = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var source = $"Research:TokenFile {Path.GetFileName(path)} line {i + 1}";
            if (fields.Length != 3)
                problems.Add($"{source}: a line is \"NAME ROLE TOKEN\" (three fields separated by spaces).");
            else
                add(fields[0], fields[1], fields[2], source);
        }
    }
}
