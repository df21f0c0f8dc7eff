/*
 * Builds the list of bad requests that a run can send to the backend; nothing is sent here. Build
 * goes through one family of inputs after another and adds a named entry per request. An HTTP
 * entry holds a factory that makes a new message when called, while a raw entry holds finished
 * bytes for a socket. Bodies and random choices are settled while the list is built, so calling a
 * factory again gives the same body. UpdateRoutes and ValidBodies are paired by index throughout.
 */
using System.Text;

namespace Velmo.Bench;

/// <summary>
/// Malformed and hostile requests for the backend: broken and mistyped JSON, out-of-range numbers,
/// oversized bodies and headers, bad and foreign tokens, odd paths and methods, and broken HTTP sent
/// over a raw socket. The deliberate failure route (game/TestError) is left out.
/// </summary>
internal static class HostileRequests
{
    /// <summary>
    /// Exactly one of Build and Raw is set on the entries made here. Build is a factory and not a
    /// message because HttpClient refuses to send the same HttpRequestMessage twice.
    /// </summary>
    public sealed record Hostile(string Name, Func<HttpRequestMessage>? Build, byte[]? Raw = null);

    /// <summary>
    /// The order matters: ValidBodies follows it, and the templates below pick their route by the
    /// fixed indexes 0, 1 and 2. A route added here needs its body at the same place there.
    /// </summary>
    private static readonly string[] UpdateRoutes = ["game/UpdateUserResources", "game/UpdateGirls", "game/SetGirlImages"];
    private static readonly string[] ReadRoutes = ["game/GetUserResources", "game/GetGirls", "game/GetGirlImages", "game/ResetUser"];

    private static readonly string[] ValidBodies =
    [
        """{"Resources":[{"ItemId":"tile","Value":3},{"ItemId":"heals","Value":40}]}""",
        """{"Girls":[{"Type":"ann","Level":3,"CardsCount":1,"DialogueNumber":2,"DialogueStep":1,"Dialogues":[{"Number":1,"Answers":[{"Number":2,"Option":1}]}]}]}""",
        """{"Images":["ann.1","bea.2"]}""",
    ];

    public static List<Hostile> Build(string token, Random random)
    {
        var list = new List<Hostile>();
        HttpRequestMessage Post(string path, string body, string? withToken, string contentType = "application/json") =>
            BackendSuite.Request(HttpMethod.Post, path, withToken, body, contentType);

        // Broken JSON: every valid body cut at many places, and bytes flipped at random.
        const string noise = "{}[]\",:0a\\\u0000\u00ff";
        // The loop variables are copied into locals inside the body, so each factory captures its
        // own route and body and not the last ones.
        for (var r = 0; r < UpdateRoutes.Length; r++)
        {
            var route = UpdateRoutes[r];
            var valid = ValidBodies[r];
            // The cut stays below the full length, so the whole valid body is never sent from
            // here. The 28-character images body is cut at 1, 3, up to 27, which gives 14 entries,
            // the last lacking only its closing brace.
            for (var cut = 1; cut < valid.Length; cut += 2)
            {
                var body = valid[..cut];
                list.Add(new($"truncated {route} at {cut}", () => Post(route, body, token)));
            }
            for (var i = 0; i < 100; i++)
            {
                var chars = valid.ToCharArray();
                // One character is replaced by one of the twelve in noise. The result can still be
                // valid JSON, for instance when a letter inside a string becomes 'a', so a success
                // reply to such an entry is possible.
                chars[random.Next(chars.Length)] = noise[random.Next(noise.Length)];
                var body = new string(chars);
                list.Add(new($"mutated {route}", () => Post(route, body, token)));
            }
            for (var i = 0; i < 20; i++)
            {
                // Between 1 and 399 bytes, since the upper bound of Next is exclusive. They are
                // drawn here and not in the factory, so a seeded Random gives the same bytes
                // again.
                var bytes = new byte[random.Next(1, 400)];
                random.NextBytes(bytes);
                list.Add(new($"random bytes to {route}", () =>
                {
                    var request = BackendSuite.Request(HttpMethod.Post, route, token);
                    request.Content = new ByteArrayContent(bytes);
                    request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
                    return request;
                }));
            }
        }

        // Wrong types and out-of-range values in every field.
        string[] oddValues = ["\"3\"", "3.5", "1e308", "-1e308", "2147483648", "-2147483649", "32768", "-32769", "true", "null", "[]", "{}", "NaN", "\"\\u0000\"", "99999999999999999999999"];
        string[] templates =
        [
            """{"Resources":[{"ItemId":"tile","Value":#}]}""",
            """{"Resources":[{"ItemId":#,"Value":1}]}""",
            """{"Resources":#}""",
            """{"Resources":[#]}""",
            """{"Girls":[{"Type":"ann","Level":#}]}""",
            """{"Girls":[{"Type":#,"Level":1}]}""",
            """{"Girls":[{"Type":"ann","Dialogues":[{"Number":#,"Answers":[]}]}]}""",
            """{"Girls":[{"Type":"ann","Dialogues":[{"Number":1,"Answers":[{"Number":1,"Option":#}]}]}]}""",
            """{"Girls":#}""",
            """{"Images":[#]}""",
            """{"Images":#}""",
        ];
        foreach (var template in templates)
        {
            // The route follows from the property name in the template, and a template with
            // neither Resources nor Girls goes to the images route. 11 templates with 15 values
            // make 165 entries.
            var route = template.Contains("Resources", StringComparison.Ordinal) ? UpdateRoutes[0]
                : template.Contains("Girls", StringComparison.Ordinal) ? UpdateRoutes[1] : UpdateRoutes[2];
            foreach (var value in oddValues)
            {
                var body = template.Replace("#", value, StringComparison.Ordinal);
                list.Add(new($"odd value {value} in {route}", () => Post(route, body, token)));
            }
        }

        // Sizes: huge bodies, deep nesting, long strings, too many entries.
        var huge = "{\"Resources\":[],\"Pad\":\"" + new string('x', 3 * 1024 * 1024) + "\"}";
        var deep = new string('[', 100_000);
        var longId = "{\"Resources\":[{\"ItemId\":\"" + new string('x', 200_000) + "\",\"Value\":1}]}";
        // The ids i0 to i19999 are distinct and the values stay below 32768, so the number of
        // entries is what is tested here. The images list below repeats one name 30,000 times
        // instead.
        var many = "{\"Resources\":[" + string.Join(",", Enumerable.Range(0, 20_000).Select(i => $"{{\"ItemId\":\"i{i}\",\"Value\":{i}}}")) + "]}";
        var manyImages = "{\"Images\":[" + string.Join(",", Enumerable.Range(0, 30_000).Select(i => "\"a\"")) + "]}";
        foreach (var route in UpdateRoutes)
        {
            list.Add(new($"huge body to {route}", () => Post(route, huge, token)));
            list.Add(new($"deep nesting to {route}", () => Post(route, deep, token)));
            list.Add(new($"huge chunked body to {route}", () =>
            {
                var request = BackendSuite.Request(HttpMethod.Post, route, token);
                // The stream is made inside the factory because a send reads it to its end; a
                // shared one would be empty the next time.
                request.Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(huge)));
                request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
                // With chunked transfer HttpClient sends no Content-Length, so the server can
                // learn the size only by reading, unlike with the plain huge body above.
                request.Headers.TransferEncodingChunked = true;
                return request;
            }));
        }
        list.Add(new("200k-character item id", () => Post(UpdateRoutes[0], longId, token)));
        list.Add(new("20000 resources", () => Post(UpdateRoutes[0], many, token)));
        list.Add(new("30000 images", () => Post(UpdateRoutes[2], manyImages, token)));

        // Content types and encodings.
        foreach (var route in UpdateRoutes)
        {
            foreach (var type in new[] { "text/plain", "application/xml", "multipart/form-data; boundary=x", "application/json; charset=utf-16", "", "application/jsonx", ";;;" })
            {
                var body = ValidBodies[Array.IndexOf(UpdateRoutes, route)];
                list.Add(new($"content type '{type}' to {route}", () => Post(route, body, token, type)));
            }
            list.Add(new($"UTF-16 body to {route}", () =>
            {
                var request = BackendSuite.Request(HttpMethod.Post, route, token);
                // Encoding.Unicode.GetBytes writes little-endian UTF-16 without a byte order mark,
                // and the content type names no charset, so nothing in the request announces the
                // encoding.
                request.Content = new ByteArrayContent(Encoding.Unicode.GetBytes(ValidBodies[Array.IndexOf(UpdateRoutes, route)]));
                request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
                return request;
            }));
            list.Add(new($"empty body to {route}", () => Post(route, "", token)));
        }

        // Tokens: missing, malformed, truncated, extended, foreign, odd schemes and sizes, on every route.
        string?[] badAuth =
        [
            null, "", "Bearer", "Bearer ", "bearer " + token[..20], "Bearer " + token + "x", "Bearer " + token[..^1],
            "Bearer " + BackendSuite.RandomToken(), "Bearer " + BackendSuite.RandomToken(), "Basic dXNlcjpwYXNz",
            "Bearer " + new string('A', 6000), "Bearer " + token + " " + token, "Bearer ../../../../etc/passwd",
            "Bearer %00", "Bearer " + token.ToUpperInvariant(),
        ];
        // The values are whole header values, scheme included, so the scheme can be malformed too.
        // Building them slices the token at 20 characters, so a shorter token throws here. 15
        // values on 8 routes make 120 entries.
        foreach (var auth in badAuth)
        {
            foreach (var route in ReadRoutes.Concat(UpdateRoutes).Append("game/TestError"))
            {
                // Routes outside UpdateRoutes go out as GET without a body, and that includes
                // game/TestError, which is used in this section only.
                var isPost = UpdateRoutes.Contains(route);
                list.Add(new($"auth '{Shorten(auth)}' on {route}", () =>
                {
                    var request = new HttpRequestMessage(isPost ? HttpMethod.Post : HttpMethod.Get, route);
                    if (auth is not null)
                    {
                        // The validating Add would throw on values such as an empty string, so the
                        // header is added unchecked. A null value leaves the header out, which is
                        // a different case from an empty one.
                        request.Headers.TryAddWithoutValidation("Authorization", auth);
                    }
                    if (isPost)
                    {
                        request.Content = new StringContent(ValidBodies[Array.IndexOf(UpdateRoutes, route)], Encoding.UTF8, "application/json");
                    }
                    return request;
                }));
            }
        }

        // Odd paths and methods (with a valid token), and odd logins.
        string[] oddPaths =
        [
            "game/../auth/login", "game//GetGirls", "game/GetGirls%00", "game/%2e%2e/%2e%2e/etc/passwd", "game/GetGirls/", "game/GetGirls/extra",
            "game/" + new string('a', 6000), "gäme/GetGirls", "game/GetGirls?x=" + new string('y', 6000), "game/%ZZ", "game/GetGirls;jsessionid=1",
            "auth/login?loginId=%ZZ", "auth/login?loginId=" + new string('z', 5000), "auth/login?loginId=a%00b", "auth/login?loginId[]=a",
            "auth/login?loginId=a&loginId=b", "auth/login?loginId=", "auth/login", "auth/login/x?loginId=victim", "../../../etc/passwd",
            "", "game", "game/", "auth", "?loginId=victim", "game/GetUserResources?Resources=1", "%2e%2e/%2e%2e/", "game/GetGirls#frag",
        ];
        foreach (var path in oddPaths)
        {
            foreach (var method in new[] { HttpMethod.Get, HttpMethod.Post, HttpMethod.Put, HttpMethod.Delete, HttpMethod.Patch, HttpMethod.Options, HttpMethod.Head })
            {
                // The message is built in the factory, so a path that cannot become a URI throws
                // when Build is called and not while the list is made. POST alone carries a body,
                // an empty object.
                list.Add(new($"{method} {Shorten(path)}", () => BackendSuite.Request(method, path, token, method == HttpMethod.Post ? "{}" : null)));
            }
        }
        // These requests carry the valid token, and game/ResetUser is held back from them; it is
        // requested only with the bad tokens above.
        foreach (var route in ReadRoutes.Where(r => r != "game/ResetUser").Concat(UpdateRoutes))
        {
            foreach (var method in new[] { HttpMethod.Put, HttpMethod.Delete, HttpMethod.Patch, HttpMethod.Head, HttpMethod.Options })
            {
                list.Add(new($"{method} {route}", () => BackendSuite.Request(method, route, token)));
            }
        }

        // Broken HTTP over a raw socket.
        string[] raw =
        [
            "GARBAGE\r\n\r\n",
            "GET /api/game/GetGirls HTTP/9.9\r\nHost: x\r\n\r\n",
            "GET /api/game/GetGirls HTTP/1.1\r\nHost: x\r\nNoColonHeader\r\n\r\n",
            "GET /api/game/GetGirls HTTP/1.1\r\nHost: x\r\nX-Big: " + new string('b', 100_000) + "\r\n\r\n",
            "GET /api/game/Get\0Girls HTTP/1.1\r\nHost: x\r\n\r\n",
            "POST /api/game/UpdateUserResources HTTP/1.1\r\nHost: x\r\nContent-Length: 10\r\nTransfer-Encoding: chunked\r\nAuthorization: Bearer " + token + "\r\nContent-Type: application/json\r\n\r\n0\r\n\r\n",
            "POST /api/game/UpdateUserResources HTTP/1.1\r\nHost: x\r\nContent-Length: -5\r\n\r\n",
            "POST /api/game/UpdateUserResources HTTP/1.1\r\nHost: x\r\nContent-Length: 1000\r\nAuthorization: Bearer " + token + "\r\nContent-Type: application/json\r\n\r\n{\"Resources\":[",
            "POST /api/game/UpdateUserResources HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\nAuthorization: Bearer " + token + "\r\nContent-Type: application/json\r\n\r\nZZ\r\nxx\r\n",
            "GET " + new string('/', 20_000) + " HTTP/1.1\r\nHost: x\r\n\r\n",
            "GET /api/game/GetGirls HTTP/1.1\r\n" + string.Concat(Enumerable.Range(0, 500).Select(i => $"X-{i}: v\r\n")) + "\r\n",
            "GET /api/game/GetGirls HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer \u00ff\u00fe\r\n\r\n",
            "\r\n\r\n\r\n",
            "PRI * HTTP/2.0\r\n\r\nSM\r\n\r\n",
        ];
        // Each text is listed three times. The paths are written with their /api prefix because no
        // base address is applied to raw bytes. One text announces 1000 body bytes and brings 14,
        // so whoever sends it should limit how long it waits for an answer.
        foreach (var text in raw)
        {
            for (var i = 0; i < 3; i++)
            {
                list.Add(new($"raw {Shorten(text)}", null, Encoding.Latin1.GetBytes(text)));
            }
        }
        return list;
    }

    /// <summary>
    /// Keeps names on one line and at most 43 characters long. Names are not unique: several raw
    /// requests share their first 40 characters, up to and including 'Host: x', so they cannot
    /// serve as keys.
    /// </summary>
    private static string Shorten(string? text) =>
        text is null ? "(none)" : text.Length <= 40 ? text.ReplaceLineEndings(" ") : text[..40].ReplaceLineEndings(" ") + "...";
}
