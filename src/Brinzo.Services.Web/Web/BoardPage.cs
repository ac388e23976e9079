/*
 * Turns a BoardPageView into the complete HTML document as one string, appending from top to
 * bottom to a single StringBuilder. Render holds the page's layout, and the two small helpers at
 * the end write text and numbers and hand the builder back so that calls chain. Nothing is fetched
 * here: rows, search result and current time all come in with the view. The ids, classes and data
 * attributes are shared with board.js, which rebuilds the table body in the browser, so markup
 * changed here has to be changed there too.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Brinzo.Services.Web;

/// <summary>
/// The public page of one board as HTML. Every value written into it goes through the HTML encoder (text and
/// attribute values alike); only the page's own fixed markup is written as it stands. Written by hand rather than
/// by the components' renderer, whose reflection over component types the precompiled program cannot carry.
/// </summary>
internal static class BoardPage
{
    public static string Render(BoardPageView view)
    {
        // The size is a starting capacity, not a limit; the builder grows when a full page needs
        // more.
        var html = new StringBuilder(16 * 1024);
        html.Append("""
            <!DOCTYPE html>
            <html lang="en">
            <head>
                <meta charset="utf-8" />
                <meta name="viewport" content="width=device-width, initial-scale=1" />
                <meta name="color-scheme" content="light dark" />
                <title>
            """.TrimEnd('\n'));
        Text(html, view.Title).Append("""
            </title>
                <link rel="icon" href="board.svg" type="image/svg+xml" />
                <link rel="stylesheet" href="board.css" />
                <script src="board.js" defer></script>
            </head>
            <body>
                <header>
                    <h1>
            """);
        Text(html, view.Title).Append("</h1>\n        <p class=\"summary\">");
        Text(html, view.Summary).Append("""
            </p>
                </header>
                <main>
                    <form class="search" method="get" action="./" role="search">
                        <label for="find">Find a player</label>
                        <input id="find" name="find" type="search" value="
            """);
        Text(html, view.Find).Append("\" maxlength=\"64\" autocomplete=\"off\" placeholder=\"Name\" />\n")
            .Append("            <button type=\"submit\">Find</button>\n        </form>\n");
        // There are three cases: an empty Find draws no result line, a Find with a Found row draws
        // that player's line, and a Find without one draws the "No player named" line.
        if (view.Find.Length > 0)
        {
            if (view.Found is { } found)
            {
                html.Append("        <p class=\"found\" id=\"found\">\n            <span class=\"rank\">#");
                // Indexes are zero-based and ranks shown are one-based, so index 0 is written as
                // #1.
                Number(html, found.Index + 1).Append("</span>\n            <span class=\"name\">");
                Text(html, found.Name).Append("</span>\n            ");
                if (found.Proven) html.Append(ProvenMark).Append("\n            ");
                html.Append("<span class=\"score\">");
                Number(html, found.Score).Append("</span>\n            <a href=\"");
                // PageOf turns the index into the page that holds it: index 250 gives 250 / 100 +
                // 1 = 3, so the link is ./?page=3&mine=NAME#board. The name is URL-escaped first
                // and the finished link HTML-encoded after, which the browser undoes in reverse
                // order.
                Text(html, BoardPageView.PageLink(BoardPageView.PageOf(found.Index), found.Name)).Append("\">show on the board</a>\n        </p>\n");
            }
            else
            {
                html.Append("        <p class=\"found missing\" id=\"found\">No player named “");
                Text(html, view.Find).Append("” is on this board.</p>\n");
            }
        }
        // board.js reads these two attributes to know which slice to fetch. The count is the page
        // size rather than the number of rows drawn, so a half-full page can gain rows on a
        // refresh; page 3 gives start 200 and count 100.
        html.Append("        <table id=\"board\" data-start=\"");
        Number(html, view.Start).Append("\" data-count=\"");
        Number(html, BoardPageView.PageSize).Append("""
            ">
                        <thead>
                            <tr><th scope="col" class="rank">#</th><th scope="col" class="name">Name</th><th scope="col" class="score">Score</th><th scope="col" class="when">Set</th></tr>
                        </thead>
                        <tbody>

            """);
        foreach (var row in view.Rows)
        {
            // A null Highlight equals no name, so no row is marked. The script takes the same name
            // from the "mine" query value to keep the mark after a refresh.
            html.Append(row.Name == view.Highlight ? "                <tr class=\"mine\">\n" : "                <tr>\n");
            html.Append("                    <td class=\"rank\">");
            Number(html, row.Index + 1).Append("</td>\n                    <td class=\"name\">");
            Text(html, row.Name);
            if (row.Proven) html.Append(ProvenMark);
            html.Append("</td>\n                    <td class=\"score\">");
            Number(html, row.Score).Append("</td>\n                    <td class=\"when\"><time datetime=\"");
            // The time is written three ways: ISO for machines, UTC on hover, and as an age
            // measured against the view's Now.
            Text(html, BoardPageView.IsoTime(row.Reached)).Append("\" title=\"");
            Text(html, BoardPageView.UtcTime(row.Reached)).Append("\">");
            Text(html, view.Ago(row.Reached)).Append("</time></td>\n                </tr>\n");
        }
        html.Append("            </tbody>\n        </table>\n");
        if (view.Rows.Count == 0)
        {
            html.Append("        <p class=\"empty\" id=\"empty\">");
            // An empty first page means an empty board, while an empty later page means the number
            // asked for lies past the end. The script hides this paragraph by its id once rows
            // arrive.
            Text(html, view.Start == 0 ? "No scores yet." : "The board ends before this page.").Append("</p>\n");
        }
        html.Append("        <nav class=\"pages\" aria-label=\"Pages\">\n");
        // This depends on the page number alone, so a page past the end still offers a way back.
        if (view.Page > 1)
        {
            html.Append("            <a id=\"previous\" rel=\"prev\" href=\"");
            Text(html, BoardPageView.PageLink(view.Page - 1)).Append("\">← Previous</a>\n");
        }
        html.Append("            <span class=\"page\">Page ");
        Number(html, view.Page).Append("</span>\n");
        if (view.HasNext)
        {
            html.Append("            <a id=\"next\" rel=\"next\" href=\"");
            Text(html, BoardPageView.PageLink(view.Page + 1)).Append("\">Next →</a>\n");
        }
        // The interval named in the footer is the one board.js passes to setInterval; change them
        // together.
        html.Append("        </nav>\n    </main>\n    <footer><p>Updated every 10 seconds.</p></footer>\n</body>\n</html>\n");
        return html.ToString();
    }

    // A proven score's mark: a tick to see, the word for a screen reader, and what it means on hover. The page's script
    // draws the same one.
    private const string ProvenMark =
        "<span class=\"proven\" title=\"Proven: the board played this run again and got this score\"><span aria-hidden=\"true\">✓</span>"
        + "<span class=\"spoken\">proven</span></span>";

    /// <summary>
    /// Encodes quotes as well as angle brackets and ampersands, so the result fits both element
    /// text and the double-quoted attributes used above.
    /// </summary>
    private static StringBuilder Text(StringBuilder html, string value) => html.Append(HtmlEncoder.Default.Encode(value));

    /// <summary>
    /// The invariant culture keeps the server's locale out of the digits and the minus sign;
    /// data-start and data-count must stay readable to Number() in the script.
    /// </summary>
    private static StringBuilder Number(StringBuilder html, int value) => html.Append(value.ToString(CultureInfo.InvariantCulture));
}
