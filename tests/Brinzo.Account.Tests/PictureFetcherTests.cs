/*
 * Checks that player pictures are downloaded from permitted addresses alone, that a size limit
 * holds, and that broken image data decodes to null. The download test runs a real server and
 * compares a picture that must load with addresses that must not. A helper drives the fetcher's
 * callback by stepping a headless host until the fetch has ended.
 */
using Brinzo.Engine;
using Brinzo.Platform.Backend;
using Brinzo.Protocol;

namespace Brinzo.Account.Tests;

public sealed class PictureFetcherTests : IAsyncLifetime
{
    private TestServer _server = null!;
    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// A refused or failed fetch also calls back, with a null image, so done tells that the fetch
    /// ended and the image tells whether it succeeded.
    /// </summary>
    private (bool done, PixelImage? image) Fetch(PictureFetcher fetcher, Device device, string address)
    {
        var host = new HeadlessHost();
        host.Add(device);
        bool done = false;
        PixelImage? image = null;
        fetcher.Fetch(address, i => { done = true; image = i; });
        host.RunUntil(() => done, 10, "the picture fetch ended");
        return (done, image);
    }

    [Fact]
    public async Task Pictures_come_only_from_allowed_addresses_and_within_the_size_limit()
    {
        using var device = new Device();
        var pictures = new Uri(_server.Address, SocialRoutes.Picture.TrimStart('/'));
        var own = pictures.AbsoluteUri + (await _server.GuestAsync(Guid.NewGuid().ToString("D"))).PlayFabId;
        using (var fetcher = new PictureFetcher(device.Dispatcher, new[] { pictures }))
        {
            var (_, image) = Fetch(fetcher, device, own);
            Assert.NotNull(image);
            // Four bytes are kept for each pixel, so a picture of 2 by 3 pixels would need 24.
            Assert.Equal(image!.Width * image.Height * 4, image.Pixels.Length);
            Assert.Contains(image.Pixels, b => b != 0);

            Assert.False(fetcher.IsAllowed(new Uri(_server.Address, "Client/GetTitleData").AbsoluteUri));
            Assert.False(fetcher.IsAllowed("file:///etc/passwd"));
            // The comparison is by the host as written: the same server under another name is
            // refused, and so is an address that carries a user name and password.
            Assert.False(fetcher.IsAllowed(own.Replace("127.0.0.1", "localhost")));
            Assert.False(fetcher.IsAllowed(own.Replace("http://", "http://user:pw@")));
            Assert.Null(Fetch(fetcher, device, "http://198.51.100.7/Social/Picture/x").image);
            Assert.Null(Fetch(fetcher, device, pictures.AbsoluteUri + "nobody").image);   // 404
        }
        // Uses the address that loaded above, so the limit of 64 bytes is what turns the result
        // into null.
        using (var small = new PictureFetcher(device.Dispatcher, new[] { pictures }) { MaxBytes = 64 })
            Assert.Null(Fetch(small, device, own).image);
    }

    [Theory]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 })]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13, 73, 72, 68, 82, 0, 0, 0, 1 })]
    public void Damaged_pictures_decode_to_nothing(byte[] png) => Assert.Null(PngDecoder.TryDecode(png));
}
