using System.Globalization;
using Velk.Scene;
using Velk.UI;

namespace Morvane;

/// <summary>
/// The patch flow's progress window, on the root of the built-in template "PatchWindow": a tip
/// line per patch state, a bar that follows the number of files downloaded, and OK prompts whose
/// button continues or retries the flow. It survives scene loads until the downloaded code calls
/// <see cref="OnRemove"/>. Main thread: messages, clicks and creation all come there.
/// </summary>
public class PatchWindow : SceneComponent
{
    private readonly EventGroup _eventGroup = new();

    // In creation order; boxes are only ever added and reused, never destroyed.
    private readonly List<MessageBox> _msgBoxList = [];

    private SceneObject _messageBoxObj = null!;
    private Slider? _slider;
    private Text _tips = null!;

    /// <summary>The window created last; it still refers to a window after <see cref="OnRemove"/>.</summary>
    public static PatchWindow? Ins { get; private set; }

    /// <summary>
    /// Takes the window's listeners off the bus, then destroys the window with its boxes.
    /// For the downloaded code; <see cref="Ins"/> keeps its value.
    /// </summary>
    public void OnRemove()
    {
        _eventGroup.RemoveAllListener();
        SceneObject.Destroy();
    }

    private static SceneObject RequireChild(SceneObject parent, string path) =>
        parent.Find(path) ?? throw new NullReferenceException($"\"{parent.Path}\" has no child \"{path}\"; the patch window's template must have it.");

    private static string Megabytes(long bytes) => ToText((float)bytes / 1048576f);

    private static string ToText(float megabytes) => megabytes.ToString("f1", CultureInfo.InvariantCulture);

    // Inside the instantiation that the first patch node makes, so the window listens before any
    // patch message can go out.
    private void OnCreated()
    {
        Ins = this;
        SceneObject.KeepAcrossSceneLoads();
        _slider = RequireChild(SceneObject, "UIWindow/Slider").GetComponent<Slider>();
        _tips = RequireChild(SceneObject, "UIWindow/txt_tips").GetComponent<Text>()!;
        _tips.Content = "正在检测更新...";
        _messageBoxObj = RequireChild(SceneObject, "UIWindow/MessgeBox");
        _messageBoxObj.SetActive(false);

        _eventGroup.AddListener<PatchEventMessageDefine.PatchStatesChange>(OnHandleEvent);
        _eventGroup.AddListener<PatchEventMessageDefine.FoundUpdateFiles>(OnHandleEvent);
        _eventGroup.AddListener<PatchEventMessageDefine.DownloadProgressUpdate>(OnHandleEvent);
        _eventGroup.AddListener<PatchEventMessageDefine.StaticVersionUpdateFailed>(OnHandleEvent);
        _eventGroup.AddListener<PatchEventMessageDefine.PatchManifestUpdateFailed>(OnHandleEvent);
        _eventGroup.AddListener<PatchEventMessageDefine.WebFileDownloadFailed>(OnHandleEvent);
    }

    private void OnHandleEvent(IEventMessage msg)
    {
        // The four OK actions capture nothing, so each is made once, on first use, and shared.
        if (msg is PatchEventMessageDefine.PatchStatesChange states)
        {
            ShowState(states.CurrentStates);
        }
        else if (msg is PatchEventMessageDefine.FoundUpdateFiles found)
        {
            // Never announces less than 0.1 MB, compared in single precision.
            var size = (float)found.TotalSizeBytes / 1048576f;
            if (size < 0.1f)
            {
                size = 0.1f;
            }

            var text = string.Format(CultureInfo.InvariantCulture, "Found update patch files, Total count {0} Total szie {1}MB", found.TotalCount, ToText(size));
            ShowMessageBox(text, () => PatchUpdater.HandleOperation(EPatchOperation.BeginDownloadWebFiles));
        }
        else if (msg is PatchEventMessageDefine.DownloadProgressUpdate progress)
        {
            // The bar follows files, not bytes; 0 of 0 files is not a number, which the bar shows empty.
            _slider!.Value = (float)progress.CurrentDownloadCount / (float)progress.TotalDownloadCount;
            _tips.Content = string.Format(
                CultureInfo.InvariantCulture,
                "{0}/{1} {2}MB/{3}MB",
                progress.CurrentDownloadCount,
                progress.TotalDownloadCount,
                Megabytes(progress.CurrentDownloadSizeBytes),
                Megabytes(progress.TotalDownloadSizeBytes));
        }
        else if (msg is PatchEventMessageDefine.StaticVersionUpdateFailed)
        {
            ShowMessageBox("更新失败, 请检查网络状态.", () => PatchUpdater.HandleOperation(EPatchOperation.TryUpdateStaticVersion));
        }
        else if (msg is PatchEventMessageDefine.PatchManifestUpdateFailed)
        {
            ShowMessageBox("更新资源列表失败, 请检查网络状态.", () => PatchUpdater.HandleOperation(EPatchOperation.TryUpdatePatchManifest));
        }
        else if (msg is PatchEventMessageDefine.WebFileDownloadFailed failed)
        {
            ShowMessageBox("下载失败 : " + failed.FileName, () => PatchUpdater.HandleOperation(EPatchOperation.TryDownloadWebFiles));
        }
        else
        {
            throw new NotImplementedException(msg.GetType().FullName);
        }
    }

    private void ShowState(EPatchStates state)
    {
        switch (state)
        {
            case EPatchStates.UpdateStaticVersion:
                _tips.Content = "检测资源版本中...";
                break;
            case EPatchStates.UpdateManifest:
                _tips.Content = "获取资源列表中...";
                break;
            case EPatchStates.CreateDownloader:
                _tips.Content = "准备下载资源中...";
                break;
            case EPatchStates.DownloadWebFiles:
                _tips.Content = "正在下载资源...";
                _slider!.SceneObject.SetActive(true);
                break;
            case EPatchStates.PatchDone:
                _tips.Content = "进入游戏中";
                break;
            default:
                throw new NotImplementedException(PatchUpdater.NumberOf((int)state));
        }
    }

    private void ShowMessageBox(string content, Action ok)
    {
        // The count is read again at every step: an OK action may show a box meanwhile.
        for (var i = 0; i < _msgBoxList.Count; i++)
        {
            var box = _msgBoxList[i];
            if (!box.ActiveSelf)
            {
                box.Show(content, ok);
                return;
            }
        }

        // A clone of the hidden template starts hidden, in the template's own place under UIWindow.
        var cloneObject = _messageBoxObj.Clone(_messageBoxObj.Parent);
        var msgBox = new MessageBox();
        msgBox.Create(cloneObject);
        _msgBoxList.Add(msgBox);
        msgBox.Show(content, ok);
    }

    /// <summary>One clone of the box template: a prompt text and an OK button. Free while hidden.</summary>
    private class MessageBox
    {
        private SceneObject _cloneObject = null!;
        private Text _content = null!;
        private Button _btnOK = null!;
        private Action? _clickOK;

        /// <summary>The clone's own active flag, whatever its parents' flags are.</summary>
        public bool ActiveSelf => _cloneObject.ActiveSelf;

        public void Create(SceneObject cloneObject)
        {
            _cloneObject = cloneObject;
            _content = RequireChild(cloneObject, "txt_content").GetComponent<Text>()
                ?? throw new NullReferenceException($"\"{cloneObject.Path}/txt_content\" has no text.");
            _btnOK = RequireChild(cloneObject, "btn_ok").GetComponent<Button>()
                ?? throw new NullReferenceException($"\"{cloneObject.Path}/btn_ok\" has no button.");

            // Bound once for the box's whole life; clones never copy click callbacks.
            _btnOK.AddClickListener(OnClickYes);
        }

        /// <summary>Shows the box on top of its siblings, so the newest prompt is drawn above the rest.</summary>
        public void Show(string content, Action clickOK)
        {
            _content.Content = content;
            _clickOK = clickOK;
            _cloneObject.SetActive(true);
            _cloneObject.MoveToLastSibling();
        }

        public void Hide()
        {
            _content.Content = string.Empty;
            _clickOK = null;
            _cloneObject.SetActive(false);
        }

        // The action runs while the box is still shown; if it raises, the box stays as it was.
        private void OnClickYes()
        {
            _clickOK?.Invoke();
            Hide();
        }
    }
}
