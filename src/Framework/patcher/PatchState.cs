namespace Framework.Patcher;

/// <summary>The patch check's states, reported to the launcher. The four error states only come with <c>OnError</c>.</summary>
public enum PatchState
{
    NONE = 0,
    PRELOAD_MANIFEST = 1,
    LOADING_MANIFEST = 2,
    LOAD_MANIFEST_ERROR = 3,
    PARSE_MANIFEST_ERROR = 4,
    LOADED_MANIFEST = 5,
    DOWNLOADING_MANIFEST = 6,
    DOWNLOAD_MANIFEST_ERROR = 7,
    DOWNLOADED_MANIFEST = 8,
    NEED_UPDATE = 9,
    UPDATING = 10,
    DOWNLOAD_BUNDLE_ERROR = 11,
    UP_TO_DATE = 12,
    FAIL_TO_UPDATE = 13,
}
