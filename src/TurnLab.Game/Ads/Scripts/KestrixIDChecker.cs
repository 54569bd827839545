namespace TurnLab.Game.Ads.Scripts;

/// <summary>The kit's front to its identifier store; an empty answer means "not configured".</summary>
public static class KestrixIDChecker
{
    public static string GetTokenByName(string name) => TokenInformation.GetTokenByName(name);

    public static string GetTokenByType(TokenType type) => TokenInformation.GetTokenByName(type);

    public static void InitializeLocalTokenStorage() => TokenInformation.CurrentInstance = TokenInformation.Read();
}
