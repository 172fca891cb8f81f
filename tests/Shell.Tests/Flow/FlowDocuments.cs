namespace KZ.Shell.Tests.Flow;

/// <summary>
/// The documents of the update's scenes as the tests ship them: what the update scene and the main object's
/// template must hold for the update flow, set through the document loader as the real content does.
/// </summary>
public static class FlowDocuments
{
    /// <summary>The main object: the manifest manager first, so its start meets the planner not yet created.</summary>
    public const string MainPrefab = """
        {"objects": [{"name": "Main", "components": [
          {"type": "ManifestManager"},
          {"type": "DownloadManager"},
          {"type": "DownloadBehaviour"},
          {"type": "LoadingUIManager"},
          {"type": "ResManager"}
        ]}]}
        """;

    /// <summary>The update scene: the progress screen "Openning" under "LoadingCanvas", and the controller.</summary>
    public const string UpdateScene = """
        {"objects": [
          {"name": "LoadingCanvas", "components": [{"type": "RectTransform"}, {"type": "Canvas"}], "children": [
            {"name": "Openning", "id": "screen", "components": [
              {"type": "RectTransform", "fields": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]}},
              {"type": "MyDownloadingUI", "fields": {
                "infoLabel": {"ref": "info"},
                "Img_Loading": {"ref": "busy"},
                "loginProcess": {"ref": "bar"},
                "firstDownLoadLabel": {"ref": "first"},
                "BgArray": [{"asset": "Assets/HotRes/Update/bg_a.png"}]
              }}
            ], "children": [
              {"name": "Bg", "components": [{"type": "RectTransform"}, {"type": "Image"}]},
              {"name": "Img_Loading", "id": "busy", "components": [{"type": "RectTransform"}, {"type": "Image"}]},
              {"name": "Bar", "id": "bar", "active": false, "components": [
                {"type": "RectTransform"},
                {"type": "Slider", "id": "slider"},
                {"type": "LoginProcess", "fields": {"slider": {"ref": "slider"}}}
              ]},
              {"name": "Info", "id": "info", "components": [{"type": "RectTransform"}, {"type": "Label", "fields": {"text": "次元通道构建中"}}]},
              {"name": "FirstDownload", "id": "first", "components": [{"type": "RectTransform"}, {"type": "Label"}]}
            ]}
          ]},
          {"name": "UpdateController", "components": [{"type": "GameUpdate", "fields": {"loadingUI": {"ref": "screen"}}}]}
        ]}
        """;

    /// <summary>The hall scene of a version: one root named after it, so a test sees which version opened.</summary>
    public static string HallScene(int version) => "{\"objects\": [{\"name\": \"Hall " + version + "\"}]}";
}
