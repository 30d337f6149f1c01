-- The settings screen's texts.
return {
  en = {
    title = 'Settings',
    messageSpeed = 'Message speed',
    masterVolume = 'Master volume',
    language = 'Language',
    remoteConsole = 'Remote console',
    on = 'On',
    off = 'Off',
    note = 'Changes are saved and apply at once.',
    back = 'Back',
  },
  zh = {
    title = '设置',
    messageSpeed = '文字速度',
    masterVolume = '主音量',
    language = '语言',
    remoteConsole = '远程控制台',
    on = '开',
    off = '关',
    note = '更改会立即保存并生效。',
    back = '返回',
  },
}
