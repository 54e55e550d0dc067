/*
 * Runs a CatalogueHost.Host over a temporary folder and checks what it answers to real HTTP
 * requests and to direct path lookups. The constructor lays out a served "site" folder with a
 * readable file beside it, so a path that climbs one level has something to find. Each test opens
 * its own host on a port from FreePort, and Dispose removes the client and the folder afterwards.
 */
namespace Platform.Tests;

/// <summary>The development catalogue host: a folder's files on 127.0.0.1, and nothing outside that folder.</summary>
public class CatalogueHostTests : IDisposable
{
    readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("quillby-host-");
    readonly HttpClient http = new();

    public CatalogueHostTests()
    {
        Directory.CreateDirectory(Path.Combine(folder.FullName, "site", "MoreApps"));
        File.WriteAllText(Path.Combine(folder.FullName, "site", "MoreApps", "catalogue.json"), "{\"apps\":[]}");
        // This file really exists one level above "site", so a 404 or a null for it comes from the
        // folder rule and not from a missing file.
        File.WriteAllText(Path.Combine(folder.FullName, "secret.txt"), "outside the served folder");
    }

    public void Dispose()
    {
        http.Dispose();
        folder.Delete(recursive: true);
    }

    static int FreePort() => TestSupport.LocalServer.FreePort();

    [Theory]
    [InlineData("GET", "/MoreApps/catalogue.json", 200)]
    [InlineData("HEAD", "/MoreApps/catalogue.json", 200)]
    [InlineData("GET", "/MoreApps/missing.json", 404)]
    [InlineData("GET", "/", 404)]
    [InlineData("GET", "/%2e%2e/secret.txt", 404)]
    [InlineData("GET", "/MoreApps/%2e%2e/%2e%2e/secret.txt", 404)]
    [InlineData("POST", "/MoreApps/catalogue.json", 405)]
    public async Task It_serves_the_folder_and_nothing_outside_it(string method, string path, int status)
    {
        using var host = new CatalogueHost.Host(Path.Combine(folder.FullName, "site"), FreePort());
        using var response = await http.SendAsync(new HttpRequestMessage(new HttpMethod(method), host.Url + path));
        Assert.Equal(status, (int)response.StatusCode);
        if (status == 200) Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        if (status == 200 && method == "GET") Assert.Equal("{\"apps\":[]}", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public void Paths_that_climb_out_of_the_folder_name_no_file()
    {
        using var host = new CatalogueHost.Host(Path.Combine(folder.FullName, "site"), FreePort());
        // Calling FileFor directly hands it the raw path, with no client-side URI parsing that
        // could collapse the ".." segments first.
        Assert.Null(host.FileFor("/../secret.txt"));
        Assert.Null(host.FileFor("/MoreApps/../../secret.txt"));
        Assert.Null(host.FileFor("/MoreApps/catalogue.json\0.png"));
        Assert.NotNull(host.FileFor("/MoreApps/catalogue.json"));
    }
}
