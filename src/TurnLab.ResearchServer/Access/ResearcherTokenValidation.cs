using Microsoft.Extensions.Options;

namespace TurnLab.ResearchServer.Access;

/// <summary>Stops the service at start when a researcher's token is missing its name or role, repeated, or too easy to guess.</summary>
internal sealed class ResearcherTokenValidation : IValidateOptions<ResearchServiceOptions>
{
    public ValidateOptionsResult Validate(string? name, ResearchServiceOptions options)
    {
        ResearcherTokens.Read(options, out var problems);
        return problems.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(problems);
    }
}
