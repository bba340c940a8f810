namespace Server.VideoAds;

/// <summary>
/// A short page about the game, which the house video ad's website button opens: the configuration sends its
/// address as "allow_got_to_website_video_ad", made absolute with the address the game reached the server by.
/// </summary>
public static class AboutPage
{
    public const string Path = "/pomelund/about/";
    public const string WebsiteConfigKey = "allow_got_to_website_video_ad";

    public static void Map(WebApplication app) => app.MapGet(Path, () => Results.Content(Html, "text/html; charset=utf-8"));

    /// <summary>The value sent for the key: a path on this server becomes an absolute address under <paramref name="serverOrigin"/>; anything else is sent as set.</summary>
    public static string Resolve(string value, Uri serverOrigin) =>
        value.StartsWith('/') && !value.StartsWith("//", StringComparison.Ordinal) ? new Uri(serverOrigin, value).AbsoluteUri : value;

    const string Html = """
        <!doctype html>
        <html lang="fa" dir="rtl">
        <head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1"><title>پوملوند</title>
        <style>body{font-family:Vazirmatn,Tahoma,sans-serif;background:#7EC8F0;color:#6B4226;margin:0;padding:2rem}
        main{max-width:36rem;margin:auto;background:#FFF4DC;border:4px solid #6B4226;border-radius:28px;padding:1.5rem 2rem}
        h1{color:#4CAF50;margin-top:0}</style></head>
        <body><main>
        <h1>پوملوند 🌻</h1>
        <p>در پوملوند دانه می‌کاری، سه محصول یکسان را یکی می‌کنی تا محصول بهتری بگیری، کارخانه و دامداری راه می‌اندازی،
        سفارش مشتری‌ها را می‌فرستی و کم‌کم روستای خودت را می‌سازی.</p>
        <p lang="en" dir="ltr">Pomelund is a farm-and-village game: plant, merge three crops into a better one, run factories
        and animal farms, fill orders and build your own village.</p>
        </main></body>
        </html>
        """;
}
