// What the contract run sends: one request per operation and per cloud function, with the
// status it must answer. `expect: 200` is the answer a correct server gives to that request on a
// fresh database; `expect: "documented"` (the default for anything not listed here, so new
// operations and functions are covered too) accepts any status the document lists, as long as
// the answer matches that status's schema. Values in {{...}} are filled in by run.mjs.

export const title = 'sprigo-recycle';

export const operations = {
  DeviceLogin: { body: { DeviceId: 'contract-{{$guid}}', CreateAccount: true, TitleId: title }, expect: 200 },
  EmailLogin: { body: { Email: '{{emailB}}', Password: '{{passwordB}}', TitleId: title }, expect: 200 },
  AttachCredentials: { body: { Username: 'ContractA', Email: 'contract-a@example.test', Password: 'secret1' }, expect: 200 },
  WritePlayerData: { body: { Data: { ContractNote: 'written by the contract run' } }, expect: 200 },
  ReadPlayerProfile: { body: { PlayerId: '{{playerC}}' }, expect: 200 },
  SetDisplayName: { body: { DisplayName: 'ContractA' }, expect: 200 },
  SetAvatarUrl: { body: { ImageUrl: 'https://avatars.sprigorecycle.invalid/AvatarSprigo' }, expect: 200 },
  SendRecoveryEmail: { body: { Email: '{{emailB}}', TitleId: title }, expect: 200 },
  ReadLeaderboard: { body: { StatisticName: 'Score', StartPosition: 0, MaxResultsCount: 10 }, expect: 200 },
  ReadLeaderboardAroundPlayer: { body: { StatisticName: 'Score', MaxResultsCount: 5, PlayerId: '{{playerA}}' }, expect: 200 },
  ReadInventory: { body: {}, expect: 200 },
  ValidateStoreReceipt: {
    body: { ReceiptJson: '{{receiptJson}}', Signature: '{{receiptSignature}}', CurrencyCode: 'USD', PurchasePrice: 199 },
    expect: 200,
  },
  BuyWithCurrency: { body: { ItemId: 'AvatarBag', VirtualCurrency: 'GL', Price: 5000, StoreId: 'store_main' }, expect: 200 },
  GrantCurrency: { body: { VirtualCurrency: 'GL', Amount: 300, VideoToken: '{{storeVideoToken}}' }, expect: 200 },
  ResolveContentUrl: { body: { Key: 'AssetBundles/bundleAndroid' }, expect: 200 },
  ReadNews: { body: { Count: 5 }, expect: 200 },
  ReadStore: { body: { StoreId: 'store_main' }, expect: 200 },
  CallCloudFunction: { body: { FunctionName: 'getCurrentTime', FunctionParameter: { newRun: true } }, expect: 200 },
  // Last: it unlinks the caller's device (the session stays valid).
  UnlinkDevice: { body: { DeviceId: '{{deviceA}}' }, expect: 200 },
  GetContent: { path: { key: 'AssetBundles/bundleAndroid' }, expect: 200 },
};

// The order the requests run in; anything else runs after these.
export const order = [
  'DeviceLogin', 'EmailLogin', 'ReadPlayerProfile', 'AttachCredentials', 'SendRecoveryEmail', 'WritePlayerData',
  'SetDisplayName', 'SetAvatarUrl', 'ReadInventory', 'ValidateStoreReceipt', 'BuyWithCurrency', 'GrantCurrency',
  'ReadStore', 'ReadNews', 'ResolveContentUrl', 'GetContent', 'ReadLeaderboard', 'ReadLeaderboardAroundPlayer',
  'CallCloudFunction', 'UnlinkDevice',
];

export const functions = {
  getCurrentTime: { args: {}, expect: 200 },
  getServerData: { args: {}, expect: 200 },
  getQuestSets: { args: { from: '{{today}}', to: '{{today}}' }, expect: 200 },
  setPlayerScore: { args: { stat: 'Score', score: 0 }, expect: 200 },
  saveGameOverData: { args: { score: 0, goldLeaves: 0 }, expect: 200 },
  buyRetry: { args: { price: 300 }, expect: 200 },
  // A quest video: a second store video within 8 s of the prepared one would wait (VideoNotReady), however fast the run.
  startRewardedVideo: { args: { purpose: 'quest', questId: 2 }, expect: 200 },
  getExternalProfile: { args: { accountid: '{{playerC}}' }, expect: 200 },
  setPurchaseItemData: { args: { ItemInstanceId: '{{boughtInstanceId}}' }, expect: 200 },
  updateQuestProgress: { args: { questId: 1, videoToken: '{{questVideoToken}}' } },
  completeQuest: { args: {} },
  joinGameEvent: { args: { gameEvent: '{{eventName}}' } },
  buyGameEventAttempts: { args: { gameEvent: '{{eventName}}' } },
  completeLeaderboardGameEvent: { args: { gameEvent: '{{eventName}}' } },
  resetQuizProgress: { args: {} },
  setQuizAttemptDate: { args: {} },
  getQuestions: { args: { amount: 3 } },
  completeQuiz: { args: { answers: ['a', 'b', 'c'] } },
  claimQuizPrize: { args: {} },
};
