using System.Globalization;
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Game.Media;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Game.Story.Consequences;
using Kestrane.Game.Story.Surprise;
using Kestrane.Platform.Frames;

namespace Kestrane.Game.Dialog;

/// <summary>
/// Created by the consequence system on the character who suffers consequences and triggered after a character swap:
/// plays the long dialog of the worst pending consequence, moves the avatar to the consequence's spawn point, removes
/// the consequences and reports the damage on the moon gauge.
/// </summary>
public class ConsequenceAction : SurpriseEventAction
{
    public List<UTBaseConsequence> consequences = [];
    public bool dialogsAreDone;

    public List<UTBaseConsequence> Consequences => consequences;

    /// <summary>The long dialog is on its way or running.</summary>
    public bool IsPlayingDialogs { get; private set; }

    public override void doAction()
    {
        var state = KstSaveManager.getSaveState();
        if (state is not null)
        {
            state.saveData.isPendingConsequence = false;
            state.saveData.pendingConsequences = [];
        }
        var settings = KstQueries.getUTController()?.getConseqSettings();
        if (settings is null) Debug.LogWarning(getStamp() + " No consequence controller: every consequence counts 0 mino points", this);
        var worst = pickWorstConsequence(consequences, settings ?? new UTConsequenceSettings());
        var longDialog = worst is null ? null : pickRandomLongDialog(worst);

        var playing = toPersoNone(KstQueries.getCurrentPerso());
        if (state is null || (state.saveData.isTransfoDialogPending != playing && state.saveData.isTransfoReverseDialogPending != playing))
            startConsequenceDialog(longDialog);

        if (pickSpawnPosition(consequences) is { } spawn)
        {
            if (KstQueries.getAvatarController() is { } avatar)
            {
                avatar.moveAvatar(spawn, true, false, null);
                if (ChapterController.currentChapter is { } chapter) chapter.isAvatarTeleportedForSetup = true;
                waitThenDoAction(ChapterController.isChapterSetup, () => ChapterController.currentChapter?.blendToMainCam(0f, true));
            }
            else Debug.LogWarning(getStamp() + " No avatar controller", this);
        }

        foreach (var consequence in consequences) consequence.destroyOnNextFrame();

        waitThenDoAction(() => dialogsAreDone, () =>
        {
            if (UTBaseConsequence.isPendingMinoDamageFeedback && KstQueries.getClepsydreController() is { } clepsydre)
                clepsydre.updateMinoLevels(true, true, null);
            UTBaseConsequence.isPendingMinoDamageFeedback = false;
            if (worst?.getConsequenceType() == UTBaseConsequence.eUTConsequence.bad) ChapterController.IsConsBadReturnDialogPending = true;
            destroyOnNextFrame(eSurpriseEventDestroyScope.global);
        });
    }

    /// <summary>From the last to the first: the first bad consequence, else the one with strictly more mino points than every later one.</summary>
    public static UTBaseConsequence? pickWorstConsequence(IReadOnlyList<UTBaseConsequence> consequences, UTConsequenceSettings settings)
    {
        UTBaseConsequence? worst = null;
        for (var i = consequences.Count - 1; i >= 0; i--)
        {
            var consequence = consequences[i];
            var kind = consequence.getConsequenceType();
            if (kind == UTBaseConsequence.eUTConsequence.bad) return consequence;
            if (worst is null || settings.getMinoPoints(kind) > settings.getMinoPoints(worst.getConsequenceType())) worst = consequence;
        }
        return worst;
    }

    /// <summary>A uniformly drawn long section; a dead end never plays the one it played last, unless it has no other.</summary>
    public static DbDialogAnnexeSection? pickRandomLongDialog(UTBaseConsequence consequence)
    {
        var kind = consequence.getConsequenceType();
        if (consequence.longSections.Count == 0)
        {
            Debug.LogWarningFormat("ConsequenceAction::No long dialog existing for consequence {0}", kind);
            return null;
        }
        var sections = new List<DbDialogAnnexeSection>(consequence.longSections);
        var isDeadEnd = kind == UTBaseConsequence.eUTConsequence.deadEnd;
        var record = isDeadEnd ? KstSaveManager.getSaveState()?.getSavePerso(KstQueries.getCurrentPerso()) : null;
        if (record is not null)
        {
            sections.RemoveAll(s => s.uid == record.lastDeadEndLongDialogUid);
            // Its only section is the one played last: it plays again rather than none.
            if (sections.Count == 0) sections.AddRange(consequence.longSections);
        }
        var section = sections[randomSource.Next(sections.Count)];
        if (record is not null) record.lastDeadEndLongDialogUid = section.uid;
        return section;
    }

    /// <summary>Starts the long dialog for the chapter just entered. Entering under a bad consequence destroys the
    /// consequences and this action before the chapter is set up: the dialog they told still plays, so only the chapter's
    /// going away stops it.</summary>
    public void startConsequenceDialog(DbDialogAnnexeSection? longDialog)
    {
        var token = ChapterController.currentChapter is { IsDestroyed: false } chapter ? chapter.DestroyCancellationToken : DestroyCancellationToken;
        playConsequenceSectionsSequentially(longDialog, token).Forget(this);
    }

    public async Task playConsequenceSectionsSequentially(DbDialogAnnexeSection? longDialog, CancellationToken token = default)
    {
        IsPlayingDialogs = true;
        try
        {
            await playLongDialog(longDialog, token);
        }
        finally
        {
            IsPlayingDialogs = false;
        }
    }

    private async Task playLongDialog(DbDialogAnnexeSection? longDialog, CancellationToken token)
    {
        if (longDialog is null)
        {
            Debug.LogWarning(getStamp() + " No long dialog for consequence action", this);
            return;
        }
        var ppfIndex = -1;
        if (longDialog.uid.Contains("ppf", StringComparison.Ordinal) && KstRegExp.PpfIdxRegExp.Match(longDialog.uid) is { Success: true } match)
            ppfIndex = int.Parse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture);
        await FrameTasks.WaitUntil(ChapterController.isChapterSetup, token);
        await FrameTasks.WaitUntil(() => !ScreenLoading.isScreenVisible(), token);
        if (KstQueries.getDialogController() is not { } dialog)
        {
            Debug.LogError(getStamp() + " Missing DialogController", this);
            return;
        }
        var media = await loadLongDialogIllustrations(longDialog, token);
        if (longDialog.dialogType == eDialogType.quit) dialog.launchQuitDialog(longDialog.sectionIndex);
        else dialog.launchConsLongDialog(longDialog.dialogType, longDialog.sectionIndex, ppfIndex);
        await FrameTasks.WaitUntil(() => !dialog.ActiveDialog, token);
        foreach (var (label, handle) in media) KstAddressables.unloadMediaAsset(label, true, handle);
        dialogsAreDone = true;
    }

    /// <summary>Loads the illustrations the long dialog's lines name (no point preloads a consequence's media) into the
    /// open chapter's media catalogue; the handles of those that loaded, released once the dialog is over.</summary>
    private async Task<List<(string Label, Kestrane.Platform.Assets.AssetHandle Handle)>> loadLongDialogIllustrations(DbDialogAnnexeSection section, CancellationToken token)
    {
        var loaded = new List<(string, Kestrane.Platform.Assets.AssetHandle)>();
        if (ChapterController.currentChapter?.dialogMediaChapterAtlas is not { } atlas) return loaded;
        foreach (var line in section.lines)
        {
            var name = line.asset;
            if (string.IsNullOrEmpty(name) || atlas.findAsset(name, out _) is not null) continue;
            var isIllustration = atlas.dictionary.Exists(e => e.ppMedias.Exists(m => m.mediaName == name && m.mediaType == DialogMediaChapterAtlas.eMediaType.Illustration));
            if (!isIllustration) continue;
            var label = "media/" + name;
            var handle = await KstAddressables.loadAsyncMediaAsset<object>(label, label + " consequence media", new KstAddressables.Ref<bool>(false),
                new KstAddressables.Ref<bool>(false), atlas, token);
            if (handle.IsValid) loaded.Add((label, handle));
        }
        return loaded;
    }

    /// <summary>The spawn point of the last consequence that has one.</summary>
    public static Vector3? pickSpawnPosition(IReadOnlyList<UTBaseConsequence> consequences)
    {
        for (var i = consequences.Count - 1; i >= 0; i--)
            if (consequences[i].getSpawnPoint() is { } point) return point;
        return null;
    }

    private static eMainPersoNone toPersoNone(eMainPerso perso) => perso == eMainPerso.thesee ? eMainPersoNone.Thesee : eMainPersoNone.Asterion;
}
