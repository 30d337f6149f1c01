using Orvel.Client.Lua.Api;
using Orvel.Client.Lua.Binding;
using Orvel.Engine.Novel.Comment;

namespace Orvel.Client.Story;

/// <summary>
/// The story's comment log as scripts see it: the comment manager (the table, the pages collected, the last page,
/// adding a page of one's own), its pages and comments, and the comment screen's operations. Lists come as Lua
/// sequences; a page's entries keep a nil where a row named no known comment, so walk them up to <c>Count</c>. The
/// screen's <c>Chooseindex</c> counts from 0 (−1 for none), as its list does.
/// </summary>
internal static class CommentBindings
{
    public static readonly ScriptType CommentDataType = new ScriptTypeBuilder<AdvCommentData>("AdvCommentData")
        .Property("ID", static d => d.ID)
        .Property("Word", static d => d.Word)
        .Property("Text", static d => d.Text)
        .Property("ImagePath", static d => d.ImagePath)
        .Build();

    public static readonly ScriptType CommentItemType = new ScriptTypeBuilder<AdvCommentItem>("AdvCommentItem")
        .Static("New", 0, HostResults.One, static call => call.Push(new AdvCommentItem()))
        .Property("CommentDataList", static i => i.CommentDataList.ToArray())
        .Property("Count", static i => i.CommentDataList.Count)
        .Property("FirstCommentData", static i => i.FirstCommentData)
        .Property("IsEmpty", static i => i.IsEmpty)
        .Method("Add", 2, static call => call.Self<AdvCommentItem>().Add(call.OptionalObject<AdvCommentData>(2)))
        .Build();

    public static readonly ScriptType CommentManagerType = new ScriptTypeBuilder<AdvCommentManager>("AdvCommentManager", SceneBindings.ComponentBase)
        .Property("DataList", static m => m.DataList.ToArray())
        .Property("CommentDataList", static m => m.CommentDataList.ToArray())
        .Property("CommentViewDataList", static m => m.CommentViewDataList.ToArray())
        .Property("LastComment", static m => m.LastComment)
        .Method("FindData", 2, HostResults.One, static call => call.Push(call.Self<AdvCommentManager>().FindData(call.Int(2))))
        .Method("AddItemData", 2, static call => call.Self<AdvCommentManager>().AddItemData(call.Object<AdvCommentItem>(2)))
        .Build();

    public static readonly ScriptType CommentListViewType = new ScriptTypeBuilder<AdvCommentListView>("AdvCommentListView", SceneBindings.ComponentBase)
        .Property("Chooseindex", static v => v.Chooseindex, static (v, index) => v.Chooseindex = index)
        .Property("IsOpen", static v => v.IsOpen)
        .Property("Count", static v => v.Commentlist.Count)
        .Method("Open", 1, static call => call.Self<AdvCommentListView>().Open())
        .Method("Close", 1, static call => call.Self<AdvCommentListView>().Close())
        .Method("SetIndex", 2, static call => call.Self<AdvCommentListView>().SetIndex(call.Int(2)))
        .Method("Back", 1, static call => call.Self<AdvCommentListView>().Back())
        .Method("OnBackButtonClicked", 1, static call => call.Self<AdvCommentListView>().OnBackButtonClicked())
        .Method("ChangeDescriptionByIndex", 2, static call => call.Self<AdvCommentListView>().ChangeDescriptionByIndex(call.Int(2)))
        .Method("ChangeItemIndex", 2, static call => call.Self<AdvCommentListView>().ChangeItemIndex(call.Int(2)))
        .Build();

    public static void Register(LuaEnv env, LuaTable engine)
    {
        env.SetGlobalType("AdvCommentItem", CommentItemType);
        _ = CommentDataType;
        _ = CommentManagerType;
        _ = CommentListViewType;
    }
}
