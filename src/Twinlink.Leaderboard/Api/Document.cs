using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;

namespace Twinlink.Leaderboard.Api;

/// <summary>The OpenAPI document of the HTTP interface, at <see cref="Path"/>. Each endpoint names its answers where
/// it is mapped; the document adds the error every one of them may give, in the one shape errors have.</summary>
internal static class Document
{
    public const string Path = "/openapi/v1.json";

    public static void Add(IServiceCollection services) => services.AddOpenApi(options =>
    {
        options.AddDocumentTransformer((document, _, _) =>
        {
            document.Info = new OpenApiInfo
            {
                Title = "Twinlink leaderboard",
                Version = "v1",
                Description = "Players register a name, ask for a ranked game, and post its replay, which the server "
                    + "plays again before it stores the score. Every error answers {\"error\": \"…\"}.",
            };
            return Task.CompletedTask;
        });
        options.AddOperationTransformer(async (operation, context, cancel) =>
        {
            var error = await context.GetOrCreateSchemaAsync(typeof(ErrorAnswer), null, cancel);
            operation.Responses ??= [];
            operation.Responses.TryAdd("default", new OpenApiResponse
            {
                Description = "an error",
                Content = new Dictionary<string, OpenApiMediaType> { ["application/json"] = new() { Schema = error } },
            });
        });
    });

    public static void Map(WebApplication app) => app.MapOpenApi(Path).WithTags("Operations");
}
