using Microsoft.Extensions.Options;

namespace TurnLab.ResearchServer;

/// <summary>
/// Hands the options system the instance an embedding program made, rather than a new one filled
/// by copying, so no setting can be left behind; it is checked like bound options.
/// </summary>
internal sealed class GivenOptionsFactory(
    ResearchServiceOptions given,
    IEnumerable<IConfigureOptions<ResearchServiceOptions>> setups,
    IEnumerable<IPostConfigureOptions<ResearchServiceOptions>> postConfigures,
    IEnumerable<IValidateOptions<ResearchServiceOptions>> validations)
    : OptionsFactory<ResearchServiceOptions>(setups, postConfigures, validations)
{
    protected override ResearchServiceOptions CreateInstance(string name) => given;
}
