using Microsoft.Extensions.Options;

namespace TurnLab.ResearchServer.Endpoints;

/// <summary>
/// Advert placement prices for the game's kit: GET api/getPlacementsPrice/{application}/{store}
/// answers the price text ("network|ad unit|price;...", prices with a full stop) of that
/// application, or the shared table when the settings give none for it.
/// </summary>
internal sealed class PlacementPriceEndpoint(IOptions<ResearchServiceOptions> options)
{
    public const string Route = "/api/getPlacementsPrice/{application}/{store}";

    public void MapGameRoutes(IEndpointRouteBuilder routes) => routes.MapGet(Route, (string application, string store) =>
        TypedResults.Text(options.Value.PlacementPrices.For(application), "text/plain; charset=utf-8"));
}
