/*
 * Saves a shared picture to disk and claims the reward for a first share. UISharePopup gets the
 * picture through GetShareTexture for both the preview and the post, then passes it to
 * ShareInstagram.Post. Post frames it, writes it on a worker, and a routine waits for the result
 * so the callback runs in the game loop. On success the popup copies the path and, if this item
 * has not been shared before, sends the reward request. UpdateUI has to set the type and index
 * before a touch, because the labels and the request read them.
 */
using System.Globalization;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Account;
using Fablewick.Game.App;
using Fablewick.Game.Collection;
using Fablewick.Game.Data;
using Fablewick.Game.Net;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Lobby;

/// <summary>
/// Sharing on the desktop: the picture (a costume or an illustration in the game's frame) is saved as a
/// PNG in the player's pictures folder (the XDG pictures folder where one is set), its path is shown and
/// copied to the clipboard. There is no photo network app to hand it to; a saved picture is the post.
/// </summary>
public class ShareInstagram : SingletonGameObject<ShareInstagram>
{
    public enum kPOST_RESULT { Success = 0, Cancel = 1, Error = 2, NotFoundApp = 3, NoPermission = 4 }

    public const string kFOLDER = "Fablewick";
    public const int kFRAME = 28;

    /// <summary>
    /// Holds the caller's callback while a post is running. This and m_TmpImagePath are single
    /// fields, so one post must finish before the next begins.
    /// </summary>
    public Action<kPOST_RESULT>? m_PostCallback;
    /// <summary>
    /// Path of the unfinished file. While it is not empty, OnPostResult deletes that file.
    /// </summary>
    public string m_TmpImagePath = "";

    /// <summary>The file the last successful post wrote, and why the last one failed.</summary>
    public string LastSavedPath { get; private set; } = "";
    public string LastProblem { get; private set; } = "";

    /// <summary>
    /// The pictures folder: XDG_PICTURES_DIR from the user-dirs file ($XDG_CONFIG_HOME/user-dirs.dirs,
    /// "$HOME/" expanded), else ~/Pictures.
    /// </summary>
    public static string PicturesFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // An empty variable counts as unset, so the default .config folder under the home folder
        // is used.
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        var dirs = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (File.Exists(dirs))
                foreach (var raw in File.ReadLines(dirs))
                {
                    // With the home folder /home/user, the line XDG_PICTURES_DIR="$HOME/Bilder"
                    // gives /home/user/Bilder. Commented lines begin with # and do not match the
                    // prefix.
                    var line = raw.Trim();
                    if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                    var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                    value = value.Replace("$HOME", home, StringComparison.Ordinal);
                    // A relative path is passed over and reading goes on, since it would otherwise
                    // depend on the working directory. The first absolute one wins.
                    if (Path.IsPathRooted(value)) return value;
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable settings file is no reason to fail the share: it is logged and the
            // default folder is used.
            SDebug.LogWarning(dirs + ": " + e.Message);
        }
        return Path.Combine(home, "Pictures");
    }

    /// <summary>The picture inside the game's frame: the panel colour around it, a gold line at the edge.</summary>
    public static TextureData Frame(TextureData picture)
    {
        // The border is added on both sides, so a 100 by 100 picture becomes 156 by 156.
        int w = picture.Width + kFRAME * 2, h = picture.Height + kFRAME * 2;
        var framed = new TextureData(w, h, "Share");
        var pixels = new Color[w * h];
        var panel = UIStyle.kPANEL;
        var gold = UIStyle.kGOLD;
        var src = picture.GetPixels();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Distance in pixels to the nearest outer edge, with 0 on the edge itself.
                int edge = Math.Min(Math.Min(x, y), Math.Min(w - 1 - x, h - 1 - y));
                // Distances 0 to 3 give the outer gold line, 4 to 24 the panel colour and 25 to 27
                // a thin gold line touching the picture. From 28 on the picture takes over.
                Color c = edge < 4 ? gold : edge >= kFRAME - 3 && edge < kFRAME ? gold : panel;
                int px = x - kFRAME, py = y - kFRAME;
                if (px >= 0 && py >= 0 && px < picture.Width && py < picture.Height)
                {
                    var s = src[py * picture.Width + px];
                    // Premultiplied: the picture over the panel.
                    float a = s.A / 255f;
                    // An opaque pixel (a = 1) is kept as it is and a clear one (a = 0) becomes the
                    // panel colour. The sum stays within a byte because a premultiplied channel is
                    // not larger than its alpha. The result is opaque.
                    c = new Color((byte)(s.R + panel.R * (1 - a)), (byte)(s.G + panel.G * (1 - a)), (byte)(s.B + panel.B * (1 - a)), (byte)255);
                }
                pixels[y * w + x] = c;
            }
        framed.SetPixels(pixels);
        return framed;
    }

    /// <summary>Saves the picture and calls back once: Success with the path kept, or Error with the reason.</summary>
    public void Post(TextureData? image, Action<kPOST_RESULT> callback)
    {
        m_PostCallback = callback;
        if (image == null)
        {
            // The callback runs before Post returns in this case, so the caller must have its own
            // state ready beforehand.
            LastProblem = "no picture";
            OnPostResult("Error");
            return;
        }
        // Framing is done before the worker starts, so the source picture is read on the calling
        // thread and the worker gets a finished copy.
        var framed = Frame(image);
        var folder = Path.Combine(PicturesFolder(), kFOLDER);
        var path = Path.Combine(folder, "Fablewick-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");
        // The PNG is written under a temporary name and renamed when complete, so a failed write
        // leaves no broken picture under the final name. An existing file is not overwritten: the
        // move fails and the post ends as an error.
        m_TmpImagePath = path + ".tmp";
        // Encoding and writing run on a worker; the result comes back in a later frame.
        var write = Task.Run(() =>
        {
            Directory.CreateDirectory(folder);
            framed.SavePng(m_TmpImagePath);
            File.Move(m_TmpImagePath, path, overwrite: false);
        });
        // The routine looks at the task once a frame, which brings the callback back to the game
        // loop instead of running it on the worker.
        StartRoutine(WaitForWrite(write, path));
    }

    System.Collections.IEnumerator WaitForWrite(Task write, string path)
    {
        while (!write.IsCompleted) yield return null;
        if (write.IsCompletedSuccessfully)
        {
            // The temporary file has been renamed by now, so the path is cleared and OnPostResult
            // has nothing to delete. After a failure it stays set for the clean-up there.
            m_TmpImagePath = "";
            LastSavedPath = path;
            LastProblem = "";
            OnPostResult("Success");
        }
        else
        {
            // GetBaseException unwraps the task's aggregate to the real cause. A cancelled task
            // has no exception, hence the fixed text.
            LastProblem = write.Exception?.GetBaseException().Message ?? "the picture could not be written";
            SDebug.LogWarning("share: " + LastProblem);
            OnPostResult("Error");
        }
    }

    public void OnPostResult(string result)
    {
        if (m_TmpImagePath.Length > 0)
        {
            // A failed delete is ignored so that the caller still gets the result of the post.
            try { File.Delete(m_TmpImagePath); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            m_TmpImagePath = "";
        }
        var callback = m_PostCallback;
        // Cleared before the call, so the callback cannot run twice and may itself start another
        // post.
        m_PostCallback = null;
        if (callback == null) return;
        // A text outside these three ends the post without calling back.
        switch (result)
        {
            case "Success": callback(kPOST_RESULT.Success); break;
            case "Cancel": callback(kPOST_RESULT.Cancel); break;
            case "Error": callback(kPOST_RESULT.Error); break;
        }
    }
}

/// <summary>Offers the share networks for a costume or an illustration, with the first-share rewards still to be had.</summary>
public class UISharePopup : SLayer, ILayerTemplate
{
    public const int kDEPTH = 650;
    public const int kTEXT_TITLE = 34080, kTEXT_SAVE = 34081, kTEXT_SECOND = 34082, kTEXT_SAVED = 34083, kTEXT_NOT_SAVED = 34084;

    /// <summary>Where the picture comes from: the share bundle's costume or illustration image.</summary>
    public static Func<UserShareData.kTYPE, int, TextureData?> GetShareTexture = DefaultShareTexture;

    public UIGrid? m_Grid;
    public SceneObject? m_RootOfInstagramReward;
    public UILabel? m_LabelOfInstagram;
    public SceneObject? m_RootOfTwitter;
    public SceneObject? m_RootOfTwitterReward;
    public UILabel? m_LabelOfTwitter;
    public UITexture? m_Preview;
    public UserShareData.kTYPE m_Type;
    public int m_Index;

    /// <summary>"Textures/Share/Illust/{file}" or "Textures/Share/Clothes/{index}" from the share bundle.</summary>
    public static TextureData? DefaultShareTexture(UserShareData.kTYPE type, int index)
    {
        // An illustration without a file name, or a type other than these two, has no picture and
        // gives null.
        string? path = type switch
        {
            UserShareData.kTYPE.Clothes => "Textures/Share/Clothes/" + index.ToString(CultureInfo.InvariantCulture),
            UserShareData.kTYPE.Illust => TableManager.Instance.GetIllustFileName(index) is { Length: > 0 } file ? "Textures/Share/Illust/" + file : null,
            _ => null,
        };
        if (path == null) return null;
        // The share bundle comes first; the built-in resources are tried when it has no such
        // picture.
        return ResourceManager.Instance.LoadBundle<TextureData>("Share", path, ".png") ?? Resources.LoadTexture(path);
    }

    public override void Initialization()
    {
        base.Initialization();
        m_Grid?.Reposition();
    }

    public void UpdateUI(UserShareData.kTYPE type, int index)
    {
        // Stored first, because the label and reward methods below read these fields instead of
        // taking arguments.
        m_Type = type;
        m_Index = index;
        UpdateLabel();
        UpdateRewardState();
        if (m_Preview != null)
        {
            var picture = GetShareTexture(type, index);
            // Without a picture the preview is emptied and keeps its old size, while the labels
            // and buttons still work.
            m_Preview.MainTexture = picture;
            if (picture != null)
            {
                // The smaller ratio makes the whole picture fit: 1000 by 500 gives 0.284 and a
                // preview of 284 by 142. Small pictures are enlarged, so 142 by 142 doubles.
                float scale = Math.Min(kPREVIEW / picture.Width, kPREVIEW / picture.Height);
                m_Preview.Width = picture.Width * scale;
                m_Preview.Height = picture.Height * scale;
            }
        }
    }

    public const int kTEXT_REWARD_TAG = 41040;
    // The side the shared picture is fitted into, inside its frame.
    const float kPREVIEW = 284f;

    public void UpdateLabel()
    {
        // Types other than Clothes take the illustration reward.
        int amount = TableManager.Instance.GetValue(m_Type == UserShareData.kTYPE.Clothes ? Constants.kVALUE_SHARE_CLOTHES_REWARD : Constants.kVALUE_SHARE_ILLUST_REWARD);
        // Each way of sharing pays once: the sentence once, on the first way still unpaid; a short tag on the other.
        var sentence = TextFormat.Safe(TextManager.Instance.GetBundleText(1567), amount);
        var tag = TextFormat.Safe(TextManager.Instance.GetLocalText(kTEXT_REWARD_TAG), amount);
        // While the first way is unpaid it carries the sentence and the second the tag. Once it is
        // paid, UpdateRewardState hides its line and the sentence moves to the second.
        bool instagramPays = !DataManager.Instance.HasInstagramShare(m_Type, m_Index);
        if (m_LabelOfInstagram != null) m_LabelOfInstagram.Text = sentence;
        if (m_LabelOfTwitter != null) m_LabelOfTwitter.Text = instagramPays ? tag : sentence;
    }

    /// <summary>
    /// Runs when the popup is filled and again as the callback of the reward request, so a paid
    /// reward disappears at once. The diary is told too, since it shows reward marks of its own.
    /// </summary>
    public void UpdateRewardState()
    {
        UpdateLabel();
        var data = DataManager.Instance;
        m_RootOfInstagramReward?.SetActive(!data.HasInstagramShare(m_Type, m_Index));
        m_RootOfTwitterReward?.SetActive(!data.HasTwitterShare(m_Type, m_Index));
        GameManager.Instance.Notify<UIDiaryIllust>(UIDiaryIllust.kNOTIFY.UpdaterRewardState);
    }

    public void OnTouchInstagram()
    {
        AccountUI.Sfx(kSFX.CONFIRM);
        // Turned on before the post and off as the first step of the callback, so it ends after a
        // failure as well. Post may call back immediately when there is no picture, which is why
        // this comes first.
        NetworkManager.ExecuteConnectedNetworkCallback(true);
        var picture = GetShareTexture(m_Type, m_Index);
        var share = ShareInstagram.Instance;
        share.Post(picture, result =>
        {
            NetworkManager.ExecuteConnectedNetworkCallback(false);
            if (result != ShareInstagram.kPOST_RESULT.Success)
            {
                AccountUI.Toast(TextManager.Instance.GetLocalText(kTEXT_NOT_SAVED));
                return;
            }
            UtilManager.Instance.CopyToClipboard(share.LastSavedPath);
            PopupManager.Instance.ShowPopup(TextFormat.Safe(TextManager.Instance.GetLocalText(kTEXT_SAVED), share.LastSavedPath), false, null);
            // Saving the same item again still writes a file and copies its path, but sends no
            // second reward request.
            if (DataManager.Instance.HasInstagramShare(m_Type, m_Index)) return;
            NetworkManager.Instance.ReqShareSNS(kSNS.Instagram, m_Type, m_Index, UpdateRewardState);
        });
    }

    public void OnTouchTwitter() => AccountUI.Sfx(kSFX.CONFIRM);

    /// <summary>
    /// Also the close button's handler, so both ways of leaving remove the popup alike.
    /// </summary>
    public override void OnEscapeEvent() => GameManager.Instance.Pop(this);

    public static string TemplatePath => Constants.kPREFAB_UI_POPUP_SHARE;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UISharePopup", parent);
        var layer = root.AddComponent<UISharePopup>();
        var box = AccountUI.Popup(root, kDEPTH, 600, 900);
        var icon = AccountArt.Texture(box, AccountArt.kSHARE, 96, 3);
        icon.Transform.LocalPosition = new Vector3(-220f, 380f, 0f);
        UIStyle.Label(box, "Title", TextManager.Instance.GetLocalText(kTEXT_TITLE), UIStyle.kSIZE_TITLE, true, UIStyle.kTEXT_PRIMARY, 400, 3)
            .Transform.LocalPosition = new Vector3(30f, 380f, 0f);
        // The picture, then the buttons clear of it.
        var frame = UIStyle.Sprite(box, "PreviewFrame", UIStyle.kSPRITE_ROUND, 320, 320, UIStyle.kGOLD, 3);
        frame.Transform.LocalPosition = new Vector3(0f, 168f, 0f);
        UIStyle.Sprite(frame.Transform, "PreviewBack", UIStyle.kSPRITE_ROUND, 308, 308, UIStyle.kDEEP_BG, 4);
        layer.m_Preview = UIStyle.Texture(frame.Transform, "Preview", null, (int)kPREVIEW, (int)kPREVIEW, 5);

        var gridObj = UIStyle.NewObject("Grid", box, 0f, -72f);
        layer.m_Grid = gridObj.AddComponent<UIGrid>();
        layer.m_Grid.Arrangement = UIArrangement.Vertical;
        // Room for a button 96 high and the reward line centred 78 below it before the next button
        // starts.
        layer.m_Grid.CellHeight = 170f;
        layer.m_Grid.HideInactive = true;
        var save = UIStyle.Button(gridObj.Transform, "BtnInstagram", TextManager.Instance.GetLocalText(kTEXT_SAVE), 480, 96, true, 3);
        save.OnClick += layer.OnTouchInstagram;
        // The reward line has a root of its own under the button, so UpdateRewardState can hide
        // the line while the button stays usable.
        var badge = UIStyle.NewObject("RootOfInstagramReward", save.Transform, 0f, -78f);
        layer.m_RootOfInstagramReward = badge;
        layer.m_LabelOfInstagram = UIStyle.Label(badge.Transform, "Reward", "", UIStyle.kSIZE_SMALL, true, UIStyle.kGOLD, 460, 4);
        var second = UIStyle.Button(gridObj.Transform, "BtnTwitter", TextManager.Instance.GetLocalText(kTEXT_SECOND), 480, 96, false, 3);
        second.OnClick += layer.OnTouchTwitter;
        layer.m_RootOfTwitter = second.SceneObject;
        var badge2 = UIStyle.NewObject("RootOfTwitterReward", second.Transform, 0f, -78f);
        layer.m_RootOfTwitterReward = badge2;
        layer.m_LabelOfTwitter = UIStyle.Label(badge2.Transform, "Reward", "", UIStyle.kSIZE_SMALL, true, UIStyle.kTEXT_SECONDARY, 460, 4);
        var close = UIStyle.Button(box, "BtnClose", AccountUI.Text(AccountUI.kTEXT_CLOSE), 260, 88, false, 3);
        close.Transform.LocalPosition = new Vector3(0f, -395f, 0f);
        close.OnClick += layer.OnEscapeEvent;
        return root;
    }
}
