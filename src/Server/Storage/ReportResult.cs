using Windstack.Protocol;

namespace Windstack.Server.Storage;

/// <summary>
/// A report taken (or recognised as a repeat), or refused because its key was already used for a
/// different report, or because the player was removed while the report was on its way.
/// </summary>
public sealed record ReportResult(ScoreReportResponse? Response, bool KeyReused, bool PlayerGone = false);
