/*
 * Builds the HTML bodies for the list of stored documents and for the editor of one document. Both
 * methods only turn their arguments into text, and neither adds the frame that Layout.Page puts
 * around a body. The links in the list and the address the editor posts to share the form
 * /documents/collection/reference, so the two have to change together.
 */
namespace Quillmark.Server.OperatorConsole;

/// <summary>
/// Names go through Html.U inside an address and through Html.E where they are shown.
/// </summary>
internal static class DocumentPages
{
    /// <summary>
    /// Html.Table inserts cells unencoded, so each one is encoded or formatted here.
    /// </summary>
    public static string RenderList(IReadOnlyList<DocumentRow> documents) =>
        Html.Table(
            ["Document", "Version", "Last change", "By"],
            documents.Select(d => (IReadOnlyList<string>)
            [
                $"<a href=\"/documents/{Html.U(d.Collection)}/{Html.U(d.Reference)}\">{Html.E(d.Collection)}/{Html.E(d.Reference)}</a>",
                Html.Number(d.Version),
                Html.Time(d.UpdatedAt),
                Html.E(d.UpdatedBy ?? "—"),
            ]),
            "No documents are stored.");

    /// <param name="typed">the operator's text when a save was refused, kept in the editor.</param>
    public static string RenderDocument(DocumentView document, string? typed, string csrf) => $"""
        <p class="muted">Version {Html.Number(document.Version)} · created {Html.Time(document.CreatedAt)} · last changed {Html.Time(document.UpdatedAt)} by {Html.E(document.UpdatedBy ?? "—")}</p>
        <form method="post" action="/documents/{Html.U(document.Collection)}/{Html.U(document.Reference)}">
          {Html.Csrf(csrf)}
          <label for="data" class="muted">Content (JSON). It is checked before it is stored; clients read the new version on their next request.</label>
          <textarea id="data" name="data" spellcheck="false">{Html.E(typed ?? document.Data)}</textarea>
          <div class="actions"><button type="submit">Save</button> <a href="/documents">Back to the documents</a></div>
        </form>
        """;
}
