namespace Tessera.Service.Seeding;

/// <summary>The sample catalogue of Tessera.Content, in the shape the store seeds.</summary>
internal static class SampleCatalogue
{
    public static Catalogue Load() => new([], [], [], [], [], []);
}
